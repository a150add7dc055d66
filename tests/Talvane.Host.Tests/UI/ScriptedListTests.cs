/*
 * Drives a WrapTableView from Lua: the script sets the fill and recycle callbacks and the child
 * count, each step lays out the visible cells, and the script's own tables record which cells were
 * touched. The environment comes from the shared LuaUtil set up by the base class.
 */
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Tests.Scripting;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public class ScriptedListTests : LuaUtilTestBase
{
    [Fact]
    public void A_script_drives_a_recycling_list_through_its_callbacks()
    {
        var l = new ListFixture();
        var view = l.List.Put(new WrapTableView { cellTemplate = l.Template });
        var env = LuaUtil.LuaEnv!;
        env.Global.Set("view", view);
        env.DoString("""
            filled, recycled = {}, {}
            view.OnUpdateCell = function(i, cell)
              filled[#filled + 1] = i
              if i == 4 then error('cell four is broken') end
            end
            view.OnCellRecycle = function(i, cell) recycled[#recycled + 1] = i end
            view.ChildCount = 25
            """, "list");
        Assert.Equal(2, env.AliveCallbackCount);
        l.Step();
        env.DoString("view.scrollPos = view:GetScrollPosForLine(2, false)", "scroll"); // 130: lines 1..6
        l.Step();

        var r = env.DoString("""
            return table.concat(filled, ','), table.concat(recycled, ','),
              view.visibleRowRange.from, view.visibleRowRange:Last(), CS.ViewRange(2, 3):End(), view.ChildCount
            """, "read");
        Assert.Equal(string.Join(",", Enumerable.Range(0, 21)), r[0]);
        Assert.Equal("0,1,2", r[1]);
        Assert.Equal(1L, r[2]);
        Assert.Equal(6L, r[3]);
        Assert.Equal(5L, r[4]);
        Assert.Equal(25L, r[5]);
        Assert.Single(Lines, m => m.Level == LogLevel.Error && m.Text.Contains("cell four is broken"));
        Assert.Equal(18, l.Content.Children.Count);

        // clearing the callbacks gives the script functions back
        env.DoString("view.OnUpdateCell = nil; view.OnCellRecycle = nil", "clear");
        Assert.Equal(0, env.AliveCallbackCount);
        view.ChildCount = 25;
        l.Step();
        Assert.Equal(18, l.Content.Children.Count);
    }
}
