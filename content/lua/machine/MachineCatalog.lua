-- The slot machines the lobby lists. Shipped in the machine pack, so each machine can be updated on its own.
local MachineCatalog = {}

MachineCatalog.machines = {
    { name = "Lucky Sevens", lines = 5 },
    { name = "Golden Reels", lines = 20 },
    { name = "Star Spinner", lines = 25 },
    { name = "Fruit Fiesta", lines = 9 },
    { name = "Dragon Hoard", lines = 50 },
}

function MachineCatalog.Count()
    return #MachineCatalog.machines
end

return MachineCatalog
