/*
 * Tests the pinball-record command in two ways. Short runs call Program.Run in this process with
 * string writers for its output and errors, while the signal test starts the built tool as a child
 * process, since a signal would hit the test runner too. The saved table is then parsed and
 * compared with what the command printed.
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
            // The folder is not created here, so the command has to make it; the clean-up checks
            // for it in case the command failed earlier.
            var file = Path.Combine(dir, "table.dat");
            var output = new StringWriter();
            Assert.Equal(0, Program.Run(["pinball-record", "--out", file, "--drops", "5", "--seed", "3"], output, new StringWriter()));
            Assert.StartsWith("dropped 5 balls: ", output.ToString());
            var table = All_moves.Parser.ParseFrom(File.ReadAllBytes(file));
            Assert.NotEmpty(table.AllMoves);
            // Each move must be filed once in the index, so the id lists together hold as many
            // entries as there are moves.
            Assert.Equal(table.AllMoves.Count, table.MoveDic.Values.Sum(l => l.IdList.Count));

            var errors = new StringWriter();
            Assert.Equal(1, Program.Run(["pinball-record", "--out", file, "--drops", "0"], new StringWriter(), errors));
            Assert.Contains("at least one drop", errors.ToString());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("SIGINT")]
    [InlineData("SIGTERM")]
    public async Task A_signal_ends_a_long_run_with_its_moves_saved(string signal)
    {
        var dir = Path.Combine(Path.GetTempPath(), "talvane-pinball-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "table.dat");
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // A million drops keeps the run going until the signal arrives.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "talvane-tools.dll"), "pinball-record", "--out", file, "--drops", "1000000" }) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both pipes are read from the start, because a child that fills an unread pipe would
            // block and never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            await Task.Delay(4000); // long enough for the run to have filed some moves
            // Dropping the first three letters turns SIGINT into the argument -INT.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal[3..], p.Id.ToString()])) await kill.WaitForExitAsync();
            using (var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
                await p.WaitForExitAsync(bound.Token); // throws when the recorder does not stop
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("stopped by a signal", await stderr);
            var printed = await stdout;
            Assert.StartsWith("dropped ", printed);
            var table = All_moves.Parser.ParseFrom(File.ReadAllBytes(file));
            // The printed count must match the saved table, which shows that the interrupted run
            // wrote out the moves it reported.
            Assert.Contains($" {table.AllMoves.Count} new moves", printed);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// An existing file at the output path is read as a table, so one that does not parse must end
    /// the command with exit code 1 and an error that names the file.
    /// </summary>
    [Fact]
    public void A_damaged_table_is_named_in_the_error()
    {
        var file = Path.Combine(Path.GetTempPath(), "talvane-pinball-damaged-" + Guid.NewGuid().ToString("N") + ".dat");
        File.WriteAllBytes(file, [0x0A, 0xFF, 0xFF, 0x01]);
        try
        {
            var errors = new StringWriter();
            Assert.Equal(1, Program.Run(["pinball-record", "--out", file, "--drops", "2"], new StringWriter(), errors));
            Assert.StartsWith($"error: the path table {file} is damaged", errors.ToString());
        }
        finally { File.Delete(file); }
    }
}
