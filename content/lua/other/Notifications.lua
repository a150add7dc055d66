-- Receives the events of local notifications: when the player taps a shown notification or one of its actions,
-- the host hands one JSON text ({ id, action, actionParams, extraParams }) to the handler "OnLocalNotification"
-- of the object named "NotificationListener", which this module makes with a LuaBehaviour.
local rapidjson = require("rapidjson")

local Notifications = { last = nil }

function Notifications.Listen()
    local listener = CS.LuaUI.NewObject("NotificationListener", nil)
    local behaviour = listener:Add(CS.LuaBehaviour())
    local handlers = behaviour:InitLua("", nil, "NotificationListener")
    handlers.OnLocalNotification = function(message)
        local event = rapidjson.decode(message)
        Notifications.last = event
        print("notification " .. event.id .. " opened (action '" .. event.action .. "', extra '" .. event.extraParams .. "')")
    end
end

return Notifications
