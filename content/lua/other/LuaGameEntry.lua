-- The game's entry module: the host requires it once the script packs are in place. It listens for local
-- notifications, builds the lobby and hands its per-frame functions and its hooks to the host's game manager.
local catalog = require("MachineCatalog")
local Lobby = require("Lobby")
local Notifications = require("Notifications")

local GameMgr = {
    lobby = nil,
    keyFrames = 0,
    paused = false,
}

function GameMgr:Update()
    self.lobby:Update()
end

function GameMgr:LateUpdate()
end

function GameMgr:OnAnyKeyPressed()
    self.keyFrames = self.keyFrames + 1
end

function GameMgr:OnGamePause(pause)
    self.paused = pause
end

function GameMgr:OnGameQuit()
    print("LuaGameEntry: quit after " .. self.lobby.ticks .. " lobby frames")
end

Notifications.Listen()
GameMgr.lobby = Lobby.new(catalog)

local manager = CS.TalvaneGameManager.Me
manager:SetLuaMgrUpdate(GameMgr, GameMgr.Update)
manager:SetLuaLateUpdate(GameMgr.LateUpdate)

return GameMgr
