-- The lobby's downloadable content. The asset manager reads the three content groups' index files from the game
-- cache when it is created, so they are brought there first: the version reply names each group's file list by
-- its MD5 ("{group}_file_list.json", fetched as "{link}/res/{name}_{md5}"), and the file list names the group's
-- asset index and bundle manifest by theirs. Copies already in the cache with the right MD5 are kept. Then the
-- asset manager is created, the bundles the lobby's assets need are downloaded through it, and the loaded assets
-- are handed to the lobby.
local AppSetting = CS.AppSetting
local FileUtil = CS.FileUtil
local SecurityUtil = CS.SecurityUtil
local HttpClient = CS.TalvaneFramework.HttpClient
local HttpMethod = CS.TalvaneFramework.HttpMethod

local LobbyContent = {}
LobbyContent.__index = LobbyContent

LobbyContent.Groups = { "other", "machine", "news" }
LobbyContent.ReplyDigests = { other = "otherResVersionMd5", machine = "machineResVersionMd5", news = "newsResVersionMd5" }
LobbyContent.LogoPath = "Assets/Lobby/Textures/Logo.png"
LobbyContent.BannerPath = "Assets/Lobby/Templates/Banner.prefab"
LobbyContent.MaxTries = 3

local function cachePath(name)
    return AppSetting.GameCachePath .. "/" .. name
end

local function isCached(name, md5)
    local path = cachePath(name)
    return FileUtil.IsFileExist(path) and SecurityUtil.Md5File(path) == md5
end

local function currentLink()
    local link = CS.LinkManager.Me:GetCurrentLink()
    if link == nil or link == "" then link = AppSetting.resUrl end
    return link
end

-- The entries of a file list: name -> { md5, size } from its "name|md5|size" texts.
function LobbyContent.ParseFileList(text)
    local entries = {}
    for entry in text:gmatch('"([^"]*)"') do
        local name, md5, size = entry:match("^([^|/\\]+)|(%x+)|(%d+)$")
        if name and name ~= "." and name ~= ".." then entries[name] = { md5 = md5, size = tonumber(size) } end
    end
    return entries
end

-- onReady(texture, template) runs once both assets are loaded; the status text tells the player what is going on.
function LobbyContent.new(onReady)
    local self = setmetatable({ onReady = onReady, status = "Content: checking", state = "index" }, LobbyContent)
    return self
end

function LobbyContent:Fail(why)
    if self.state == "failed" or self.closed then return end
    self.state = "failed"
    self.status = "Content unavailable: " .. why
    print("LobbyContent: " .. self.status)
end

-- Writes the bytes beside the cache first and then moves them in, so a cut write never leaves a half index file.
local function store(name, md5, bytes)
    local temp = AppSetting.GameTempCachePath .. "/" .. name .. "_" .. md5
    FileUtil.CreateDirectory(AppSetting.GameTempCachePath)
    FileUtil.WriteAllBytes(temp, bytes)
    FileUtil.DeleteFile(cachePath(name))
    FileUtil.MoveFile(temp, cachePath(name))
end

-- Brings "{name}" with the given MD5 into the game cache; done(ok) runs once. A failed or damaged answer counts an
-- error against the current content link (which may switch links) and is asked for again, up to MaxTries times.
function LobbyContent:Fetch(name, md5, done)
    if isCached(name, md5) then done(true) return end
    local tries = 0
    local function attempt()
        tries = tries + 1
        local url = currentLink() .. "/res/" .. name .. "_" .. md5
        HttpClient.Me:Request(HttpMethod.Get, url, function(ok, response)
            if self.closed then return end
            local bytes = ok and response.Bytes or nil
            if bytes and SecurityUtil.Md5(bytes) == md5 then
                store(name, md5, bytes)
                done(true)
            elseif tries < LobbyContent.MaxTries then
                CS.LinkManager.Me:IncreaseErrorTime()
                attempt()
            else
                done(false)
            end
        end, nil, nil, 10, 1)
    end
    attempt()
end

-- Fetches every group's file list, asset index and bundle manifest; then creates the asset manager.
function LobbyContent:Start()
    local left = 0
    local function groupDone()
        left = left - 1
        if left == 0 and self.state == "index" then self:CreateManager() end
    end
    for _, group in ipairs(LobbyContent.Groups) do
        local md5 = AppSetting[LobbyContent.ReplyDigests[group]]
        if md5 == nil or md5 == "" then
            self:Fail("the version names no " .. group .. " content")
            return
        end
        left = left + 1
    end
    for _, group in ipairs(LobbyContent.Groups) do
        local listName = group .. "_file_list.json"
        self:Fetch(listName, AppSetting[LobbyContent.ReplyDigests[group]], function(ok)
            if not ok then return self:Fail(listName .. " did not arrive") end
            local list = LobbyContent.ParseFileList(FileUtil.ReadAllText(cachePath(listName)))
            local needed = { group .. "_asset_info.json", group .. "_bundle_info" }
            local missing = #needed
            for _, name in ipairs(needed) do
                local entry = list[name]
                if entry == nil then return self:Fail(listName .. " does not list " .. name) end
                self:Fetch(name, entry.md5, function(fetched)
                    if not fetched then return self:Fail(name .. " did not arrive") end
                    missing = missing - 1
                    if missing == 0 then groupDone() end
                end)
            end
        end)
    end
end

function LobbyContent:CreateManager()
    local ok, err = pcall(function() CS.AssetsManager.Init() end)
    if not ok then return self:Fail("the asset manager could not start: " .. tostring(err)) end
    self.state = "download"
    self.status = "Content: downloading"
    local manager = CS.AssetsManager.Me
    local batch = manager:DownloadAssetsAllDependencies({ LobbyContent.LogoPath, LobbyContent.BannerPath }, {},
        function() self:LoadAssets() end, nil)
    if batch == nil then return self:Fail("the content names no lobby assets") end
    if self.state == "download" then self.batch = batch end
end

function LobbyContent:LoadAssets()
    self.batch = nil
    if self.closed then return end
    self.state = "load"
    self.status = "Content: loading"
    local manager = CS.AssetsManager.Me
    local got = {}
    local function arrived()
        if self.closed or got.texture == nil or got.template == nil then return end
        self.state = "ready"
        self.status = "Content: ready"
        self.onReady(got.texture, got.template)
    end
    manager:LoadAssetSync(LobbyContent.LogoPath, function(texture)
        if texture == nil then return self:Fail(LobbyContent.LogoPath .. " did not load") end
        got.texture = texture
        arrived()
    end)
    manager:LoadAssetSync(LobbyContent.BannerPath, function(template)
        if template == nil then return self:Fail(LobbyContent.BannerPath .. " did not load") end
        got.template = template
        arrived()
    end)
end

-- Called every lobby frame: the download's progress while it runs.
function LobbyContent:Update()
    local batch = self.batch
    if batch ~= nil and self.state == "download" then
        self.status = "Content: downloading " .. batch.DownloadedSize .. " / " .. batch.TotalSize .. " bytes"
    end
end

-- The lobby is going away: late answers are ignored.
function LobbyContent:Close()
    self.closed = true
    self.batch = nil
end

return LobbyContent
