-- The first lobby screen: a title, a seconds counter driven by the game manager's update, the machine list, a button
-- that starts the whole game again (a soft reboot through the launch scene), and the downloadable content: the
-- logo texture in the header and the banner template, both from a downloaded bundle, with a status line.
-- Choosing a machine downloads the machine's bundle (once) and opens its screen in place of the lobby; the
-- screen's back button brings the lobby back, its restart button starts the whole game again as well.
local UI = CS.LuaUI
local Color = CS.Color
local LobbyContent = require("LobbyContent")
local MachineScreen = require("MachineScreen")

local Lobby = {}
Lobby.__index = Lobby

local function box(name, parent, x, y, w, h)
    local o = UI.NewObject(name, parent)
    UI.Place(o, x, y, w, h)
    return o
end

local function label(parent, name, text, x, y, w, h, size, color)
    local l = UI.AddLabel(box(name, parent, x, y, w, h), text, size)
    if color then l.Color = color end
    return l
end

function Lobby.new(catalog)
    local self = setmetatable({ ticks = 0, seconds = 0, shownSeconds = nil, rebooting = false }, Lobby)

    local root = UI.NewObject("Lobby", nil)
    UI.AddCanvas(root, 10)
    self.root = root

    local bg = UI.NewObject("Background", root)
    UI.Stretch(bg)
    UI.AddImage(bg, Color(0.05, 0.42, 0.34, 1))

    local header = box("Header", root, 0, 430, 1920, 220)
    UI.AddImage(header, Color(0.03, 0.25, 0.2, 1))
    label(header, "Title", "Quorvale Lobby", 0, 30, 1400, 120, 96, Color(0.98, 0.82, 0.3, 1))
    self.counter = label(header, "Counter", "", 0, -65, 1200, 60, 40, Color(0.85, 0.95, 0.9, 1))

    -- the start-again button comes before the machine rows, so it is the lobby's first button
    local button = box("RebootButton", root, 560, -60, 560, 160)
    UI.AddImage(button, Color(0.95, 0.55, 0.18, 1))
    self.reboot = UI.AddButton(button)
    label(button, "Label", "Back to the start", 0, 0, 540, 140, 52, Color(1, 1, 1, 1))

    local list = box("Machines", root, -360, -60, 900, 620)
    UI.AddImage(list, Color(0.03, 0.3, 0.24, 1))
    local machines = catalog.machines
    self.machines = machines
    self.rows = {}
    for i = 1, #machines do
        local m = machines[i]
        local row = box("Machine" .. i, list, 0, 250 - (i - 1) * 115, 840, 100)
        UI.AddImage(row, (i % 2 == 0) and Color(0.1, 0.52, 0.42, 1) or Color(0.08, 0.47, 0.38, 1))
        self.rows[i] = UI.AddButton(row)
        label(row, "Name", m.name .. "   (" .. m.lines .. " lines)", 0, 0, 800, 90, 44, Color(1, 1, 1, 1))
    end
    self.machineStatus = label(root, "MachineStatus", "Choose a machine", -360, -415, 900, 50, 34, Color(0.85, 0.95, 0.9, 1))

    self.header = header
    self.contentStatus = label(root, "ContentStatus", "", 0, -470, 1600, 60, 36, Color(0.85, 0.95, 0.9, 1))
    self.content = LobbyContent.new(function(texture, template) self:ShowContent(texture, template) end)

    self.content:Start()
    self:Refresh()
    return self
end

-- The downloaded assets: the logo beside the title, and the banner built from its template under the lobby's
-- canvas with the logo in its picture slot.
function Lobby:ShowContent(texture, template)
    if self.rebooting then return end
    self.logo = UI.AddRawImage(box("BundleLogo", self.header, -780, 30, 256, 128), texture)
    self.banner = UI.Instantiate(template, self.root)
    local picture = UI.GetRawImage(self.banner:FindPath("Logo"))
    if picture then picture.Texture = texture end
end

-- The counter's text changes once a second, and is set only then: an idle lobby makes no new text per frame.
function Lobby:Refresh()
    local whole = math.floor(self.seconds)
    if whole ~= self.shownSeconds then
        self.shownSeconds = whole
        self.counter.Text = "Seconds in the lobby: " .. whole
    end
    self.contentStatus.Text = self.content.status
end

-- Opens machine `i`: at once when its assets are loaded, otherwise once its bundle has arrived.
function Lobby:OpenMachine(i)
    local m = self.machines[i]
    if self.machineAssets then return self:ShowMachine(m) end
    self.pendingMachine = m
    if self.loadingMachine then return end
    self.loadingMachine = true
    self.machineStatus.Text = "Loading " .. m.name .. "..."
    local ok, err = pcall(MachineScreen.Load, function(assets)
        self.loadingMachine = false
        if self.rebooting then return end
        self.machineAssets = assets
        if self.pendingMachine then self:ShowMachine(self.pendingMachine) end
    end, function(why)
        self.loadingMachine = false
        self.machineStatus.Text = "Machine unavailable: " .. why
        print("Lobby: machine unavailable: " .. why)
    end)
    if not ok then
        self.loadingMachine = false
        self.machineStatus.Text = "Machine unavailable: " .. tostring(err)
    end
end

function Lobby:ShowMachine(m)
    self.pendingMachine = nil
    local ok, screen = pcall(MachineScreen.new, self.machineAssets, m)
    if not ok then
        self.machineStatus.Text = "Machine unavailable: " .. tostring(screen)
        print("Lobby: " .. tostring(screen))
        return
    end
    self.root:SetActive(false)
    self.machine = screen
    self.machineStatus.Text = "Last played: " .. m.name
end

function Lobby:CloseMachine()
    local machine = self.machine
    self.machine = nil
    local ok, err = pcall(machine.Close, machine)
    if not ok then print("Lobby: the machine screen did not close cleanly: " .. tostring(err)) end
    self.root:SetActive(true)
end

function Lobby:Reboot()
    self.rebooting = true
    self.content:Close()
    CS.TalvaneGameManager.Me:ReturnLaunchScene()
end

function Lobby:Update()
    self.ticks = self.ticks + 1
    self.seconds = self.seconds + UI.DeltaTime
    self.content:Update()
    if self.rebooting then return end
    if self.machine then
        local ok, action = pcall(self.machine.Update, self.machine)
        if not ok then
            -- a screen that fails is closed, and the lobby tells why
            print("Lobby: the machine screen stopped: " .. tostring(action))
            self:CloseMachine()
            self.machineStatus.Text = "Machine stopped: " .. tostring(action)
        elseif action == "back" then self:CloseMachine()
        elseif action == "restart" then self:Reboot() end
        return
    end
    self:Refresh()
    for i, clicks in ipairs(self.rows) do
        if clicks:TakeClicks() > 0 then self:OpenMachine(i) end
    end
    if self.reboot:TakeClicks() > 0 then self:Reboot() end
end

return Lobby
