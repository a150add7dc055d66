-- The sample machine's screen. Its template and pictures come in the machine group's bundle; the screen drives
-- the template's components the way a slot round runs: the reels spin and stop one after the other on curved
-- strips under the reel window's soft mask, the win line pulses with sparks along it, coins fly to the balance,
-- which counts up, the bonus dice roll, the lamps flash, the jackpot meter's digits roll, the coin mascot drops in
-- and spins, the pay table lists every pay line in a few recycled rows, and the bet sections snap to the chosen bet.
local UI = CS.LuaUI
local Vector2 = CS.Vector2
local Vector3 = CS.Vector3

local MachineScreen = {}
MachineScreen.__index = MachineScreen

local Root = "Assets/Machines/Sample/"
MachineScreen.Assets = {
    template = Root .. "MachineScreen.prefab",
    reel = Root .. "Reel.png",
    window = Root .. "ReelWindow.png",
    coin = Root .. "Coin.png",
    spark = Root .. "Spark.png",
    lamp = Root .. "Lamp.png",
    dice = Root .. "DiceFaces.png",
    skeleton = Root .. "Coin/coin.skel.json",
    skeletonPage = Root .. "Coin/coin.png",
    digits = Root .. "Digits.png",
    jackpotEase = Root .. "JackpotEase.png",
}

-- The reel strip: six symbols from top to bottom, each SymbolSize high; a strip is StripSize high.
MachineScreen.Symbols = { "7", "Cherry", "Bar", "Star", "Diamond", "Ring" }
local SymbolSize, StripSize = 180, 1080
local SpinSpeed = 14 -- symbols per second
local SettleTime = 0.3
-- When each reel stops (seconds after the spin starts) and the symbol it stops on in the middle row.
MachineScreen.Stops = { 0.6, 0.8, 1.0, 1.2, 1.4 }
MachineScreen.Result = { 1, 1, 1, 1, 4 }
MachineScreen.WinAt = 1.75
MachineScreen.DiceAt = 1.8
MachineScreen.SectionAt = 0.3
MachineScreen.Win = 1000
MachineScreen.StartBalance = 12500

MachineScreen.PayLines = {
    { "7  7  7  7  7", 5000 }, { "7  7  7  7", 1000 }, { "7  7  7", 200 },
    { "Star x5", 800 }, { "Star x4", 150 }, { "Diamond x5", 600 }, { "Diamond x4", 120 },
    { "Bar x5", 400 }, { "Bar x4", 80 }, { "Cherry x5", 250 }, { "Cherry x3", 20 }, { "Ring x5", 100 },
}

local function paths()
    local list = {}
    for _, path in pairs(MachineScreen.Assets) do list[#list + 1] = path end
    table.sort(list)
    return list
end

-- Downloads the machine's bundle (nothing when the cache holds it) and loads every asset; onReady(assets) gets a
-- table keyed like MachineScreen.Assets, onFail(why) a reason.
function MachineScreen.Load(onReady, onFail)
    local manager = CS.AssetsManager.Me
    if manager == nil then return onFail("the asset manager is not running") end
    local wanted = paths()
    for _, path in ipairs(wanted) do
        if not manager:IsAssetExistInVersion(path) then return onFail("the content has no " .. path) end
    end
    local batch = manager:DownloadAssetsAllDependencies(wanted, {}, function()
        local got, left, failed = {}, 0, false
        for key in pairs(MachineScreen.Assets) do left = left + 1 end
        for key, path in pairs(MachineScreen.Assets) do
            manager:LoadAssetSync(path, function(asset)
                if failed then return end
                if asset == nil then
                    failed = true
                    return onFail(path .. " did not load")
                end
                got[key] = asset
                left = left - 1
                if left == 0 then onReady(got) end
            end)
        end
    end, nil)
    if batch == nil then onFail("the content names no machine assets") end
    return batch
end

-- The component registered for the scripts as `kind` on the object at `path` under the screen.
function MachineScreen:Get(path, kind)
    local o = self.view:FindPath(path)
    if o == nil then error("the machine template has no " .. path) end
    local c = UI.GetComponent(o, kind)
    if c == nil then error(path .. " has no " .. kind) end
    return c
end

-- Builds the screen for `machine` (a catalog entry) from the loaded assets. A screen that cannot be built is
-- taken down again and the error raised.
function MachineScreen.new(assets, machine)
    local self = setmetatable({ t = 0, machine = machine, balance = MachineScreen.StartBalance }, MachineScreen)
    local root = UI.NewObject("Machine", nil)
    UI.AddCanvas(root, 20)
    self.root = root
    local ok, err = pcall(MachineScreen.Build, self, assets)
    if not ok then
        root:Destroy()
        error("the machine screen could not be built: " .. tostring(err), 0)
    end
    return self
end

function MachineScreen:Build(assets)
    self.view = UI.Instantiate(assets.template, self.root)
    local windowSprite = UI.NewSprite(assets.window)
    self:Get("ReelFrame", "Image").Sprite = windowSprite
    self:Get("ReelWindow", "Image").Sprite = windowSprite
    self:BuildReels(UI.NewSprite(assets.reel))
    self:BuildWin(UI.NewSprite(assets.spark))
    self:BuildLamps(UI.NewSprite(assets.lamp))
    self:BuildJackpot(assets.digits, assets.jackpotEase)
    self:BuildBalance(UI.NewSprite(assets.coin))
    self:BuildMascot(assets.skeleton, assets.skeletonPage)
    self:BuildPayTable()
    self:BuildSections()
    self:BuildDice(UI.NewSprite(assets.dice))
    self:BuildButtons()
end

-- Five reels of two curved strips each, bent about the reel window's centre.
function MachineScreen:BuildReels(sprite)
    local window = self.view:FindPath("ReelWindow")
    self.reels = {}
    for i = 1, 5 do
        local reel = { strips = {}, images = {}, pos = 3 - i, stopped = false }
        for _, name in ipairs({ "StripA", "StripB" }) do
            local path = "ReelWindow/Reel" .. i .. "/" .. name
            local image = self:Get(path, "UIImageCurved")
            image.Sprite = sprite
            image:SetParentTransform(window.Placement)
            reel.images[#reel.images + 1] = image
            reel.strips[#reel.strips + 1] = self.view:FindPath(path).Placement
        end
        self.reels[i] = reel
        self:PlaceReel(reel)
    end
end

-- Puts a reel's strips so that symbol `pos` (a float, 0 = the first symbol, wrapping every six) is in the middle row.
function MachineScreen:PlaceReel(reel)
    local y = (SymbolSize * reel.pos - StripSize / 2 + SymbolSize / 2) % StripSize
    if y >= StripSize / 2 then y = y - StripSize end
    local other = y >= 0 and y - StripSize or y + StripSize
    reel.strips[1].AnchoredPosition = Vector2(0, y)
    reel.strips[2].AnchoredPosition = Vector2(0, other)
    for _, image in ipairs(reel.images) do image:Refresh() end
end

function MachineScreen:SpinReels(dt)
    for i, reel in ipairs(self.reels) do
        if not reel.stopped then
            local stopAt = MachineScreen.Stops[i]
            if self.t < stopAt then
                reel.pos = reel.pos - SpinSpeed * dt
            else
                if reel.settleFrom == nil then
                    -- run on two to eight symbols to the result, easing out
                    local target = MachineScreen.Result[i] - 1
                    local last = math.floor(reel.pos) - 2
                    reel.settleTo = last - ((last - target) % 6)
                    reel.settleFrom = reel.pos
                end
                local k = math.min(1, (self.t - stopAt) / SettleTime)
                local e = 1 - (1 - k) ^ 3
                reel.pos = reel.settleFrom + (reel.settleTo - reel.settleFrom) * e
                if k >= 1 then reel.stopped = true end
            end
            self:PlaceReel(reel)
        end
    end
end

-- The win line (a pulsing image, off until a win) and its sparks.
function MachineScreen:BuildWin(spark)
    local sparks = self:Get("WinLayer/WinLine/Sparks", "ShaderParticleSystem")
    sparks.sprite = spark
    -- the material carries the emitter's modes: a box along the line, sparks shrinking over their life
    sparks.material = UI.NewMaterial("UI/Shader Particle", { _SHAPETYPE = 2.5, _SIZEOVERLIFETIME = 2.5 })
    self.winLine = self.view:FindPath("WinLayer/WinLine")
end

-- Three flashing lamps, copies of the template's lamp with its frame animation.
function MachineScreen:BuildLamps(sprite)
    local prototype = self.view:FindPath("TopBar/Lamps/Lamp")
    UI.GetComponent(prototype, "Image").Sprite = sprite
    local parent = self.view:FindPath("TopBar/Lamps")
    self.lamps = {}
    for i = 1, 3 do
        local lamp = UI.Clone(prototype, parent)
        lamp.Name = "Lamp" .. i
        UI.Place(lamp, (i - 2) * 140, 0, 64, 64)
        lamp:SetActive(true)
        self.lamps[i] = lamp
    end
end

-- The jackpot meter: a lobby strip whose digit columns the shader rolls and stops by its own clock.
function MachineScreen:BuildJackpot(digits, ease)
    local meter = self:Get("Jackpot/Meter", "ImageLobbySpine")
    meter.m_MainTex = digits
    meter.m_AnimTex = ease
    -- one digit is a tenth of the strip
    meter.material = UI.NewMaterial("Custom/UI/LobbySpine", { _SliceTexHeight = 0.1 })
    meter:SetAllDirty()
end

-- The balance (a parameterised text) and the coins that fly to it.
function MachineScreen:BuildBalance(coin)
    self.balanceText = self:Get("TopBar/Balance", "MeshTextB")
    self.balanceShown = self.balance
    self:ShowBalance()
    UI.GetComponent(self.view:FindPath("Flyers/CoinFlyer"), "Image").Sprite = coin
    self.flyers = self:Get("Flyers", "FlyerGenerator")
    self.flyers:AddOneFlyerCompleteFunc(function(total, arrived)
        self.balanceShown = self.balance - MachineScreen.Win + math.floor(MachineScreen.Win * arrived / total)
        self:ShowBalance()
    end)
end

function MachineScreen:ShowBalance()
    self.balanceText:SetContent("{0}", self.balanceShown, 0, 0, 0, 0, 0, 0, 0)
end

-- The coin mascot: a skeleton that drops in, tells of its landing and then spins.
function MachineScreen:BuildMascot(skeletonText, page)
    local graphic = self:Get("CoinSkeleton", "Skeletal.SkeletonGraphicBase")
    graphic.skeletonDataAsset = UI.NewSkeletonData(skeletonText, page)
    graphic:Initialize(true)
    self.mascot = self:Get("CoinSkeleton", "SkeletonBehaviour")
    self.mascotStatus = self:Get("CoinStatus", "Label")
end

-- The mascot's callbacks and first animation, once its behaviour has bound to the graphic (after the first frame).
function MachineScreen:StartMascot()
    local behaviour, status = self.mascot, self.mascotStatus
    local Event = CS.AnimationEventType
    behaviour:RegisterCallBack(Event.Event, "land", function() status.Text = "Coin landed" end)
    behaviour:RegisterCallBack(Event.Complete, "drop", function()
        behaviour:PlayAnimation("spin", true)
        status.Text = "Coin landed,\nspinning"
    end)
    behaviour:PlayAnimation("drop", false)
end

-- The pay table: every pay line, shown in the few rows the list keeps.
function MachineScreen:BuildPayTable()
    local list = self:Get("PayTable/List", "WrapTableView")
    local lines = MachineScreen.PayLines
    self.cellsFilled = 0
    list.OnUpdateCell = function(index, cell)
        local line = lines[index + 1]
        UI.GetComponent(cell:FindPath("Symbols"), "Label").Text = (index + 1) .. ".  " .. line[1]
        UI.GetComponent(cell:FindPath("Pays"), "Label").Text = tostring(line[2])
        self.cellsFilled = self.cellsFilled + 1
    end
    list.ChildCount = #lines
    self.payTable = list
end

-- The bet sections: a stop for each, and the view snaps to the third.
function MachineScreen:BuildSections()
    local view = self:Get("Sections", "SubsectionScrollView")
    for i = 0, 3 do view:AddStopPosition(10 + i * 480 + 230, 460) end
    self.sections = view
end

-- The bonus dice on their board.
function MachineScreen:BuildDice(faces)
    self.dice = {}
    for i = 1, 2 do
        local dice = self:Get("DiceBoard/Dice" .. i, "ImageDice")
        dice.m_Mesh = UI.NewDiceMesh()
        dice.sprite = faces
        dice.material = UI.NewMaterial("Custom/UI/Dice")
        dice:SetIndex(i == 1 and 1 or 6)
        dice:SetVerticesDirty()
        self.dice[i] = dice
    end
    self.diceBoard = self:Get("DiceBoard", "DicesCtrller")
end

function MachineScreen:BuildButtons()
    local bar = self.view:FindPath("TopBar")
    local function button(name, text, x, w, color)
        local o = UI.NewObject(name, bar)
        UI.Place(o, x, 0, w, 90)
        UI.AddImage(o, color)
        local clicks = UI.AddButton(o)
        local l = UI.AddLabel(UI.NewObject("Label", o), text, 40)
        UI.Stretch(l.Owner)
        return clicks
    end
    self.back = button("BackButton", "Lobby", 850, 180, CS.Color(0.2, 0.55, 0.85, 1))
    self.restart = button("RestartButton", "Restart", 630, 220, CS.Color(0.95, 0.55, 0.18, 1))
    local title = UI.AddLabel(UI.NewObject("MachineName", self.view:FindPath("PayTable")), self.machine.name, 30)
    UI.Place(title.Owner, 0, -265, 520, 40)
end

-- One frame of the round. Returns "back" or "restart" when a button was pressed.
function MachineScreen:Update()
    local dt = UI.DeltaTime
    self.t = self.t + dt
    local t = self.t
    if not self.mascotStarted then
        self.mascotStarted = true
        self:StartMascot()
    end
    self:SpinReels(dt)
    if not self.winShown and t >= MachineScreen.WinAt then
        self.winShown = true
        self.winLine:SetActive(true)
        self.balance = self.balance + MachineScreen.Win
        local from = self.winLine.Placement.WorldPosition
        local to = self.view:FindPath("TopBar/Balance").Placement.WorldPosition
        self.flyers:StartFly(self.view:FindPath("Flyers/CoinFlyer"), from, to)
    end
    if not self.diceRolled and t >= MachineScreen.DiceAt then
        self.diceRolled = true
        self.diceBoard:ComputeMovementPath()
        self.dice[1]:RollTo(5, 1.4, 0.3, 0.4)
        self.dice[2]:RollTo(3, 1.4, 0.3, 0.4)
    end
    if not self.sectionMoved and t >= MachineScreen.SectionAt then
        self.sectionMoved = true
        self.sections:ForceToScroll(960, true)
        self.payTable.scrollPos = 2 * 84
    end
    if self.back:TakeClicks() > 0 then return "back" end
    if self.restart:TakeClicks() > 0 then return "restart" end
    return nil
end

function MachineScreen:Close()
    self.flyers:StopImmediately()
    self.root:Destroy()
end

return MachineScreen
