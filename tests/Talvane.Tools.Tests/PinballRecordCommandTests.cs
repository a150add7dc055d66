/*
 * Runs the pinball-record command in process through Program.Run, with string writers in place of
 * the console, so that the exit code, the messages and the table file can be checked together.
 */
using Talvane.Host.Pinball;
using Talvane.Tools.Cli;

namespace Talvane.Tools.Tests;

public sealed class PinballRecordCommandTests
{
    [Fact]
    public void The_command_records_a_bounded_run_into_the_named_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "talvane-pinball-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(dir, "table.dat");
            var output = new StringWriter();
            Assert.Equal(0, Program.Run(["pinball-record", "--out", file, "--drops", "5", "--seed", "3"], output, new StringWriter()));
            Assert.StartsWith("dropped 5 balls: ", output.ToString());
            var table = All_moves.Parser.ParseFrom(File.ReadAllBytes(file));
            Assert.NotEmpty(table.AllMoves);
            // The id lists of all keys together must hold as many ids as there are moves, so one
            // move left unfiled or filed twice changes the total.
            Assert.Equal(table.AllMoves.Count, table.MoveDic.Values.Sum(l => l.IdList.Count));

            var errors = new StringWriter();
            Assert.Equal(1, Program.Run(["pinball-record", "--out", file, "--drops", "0"], new StringWriter(), errors));
            Assert.Contains("at least one drop", errors.ToString());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
