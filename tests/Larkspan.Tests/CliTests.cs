/*
 * Runs larkspan.dll as a child process and judges it by exit code, output and the save it leaves
 * behind. Tests go through Run, which starts the copy beside the test assembly, or RunFrom for a
 * copy in another folder; the SIGTERM test starts its own process because it must act while the
 * game is alive. Test cases keep their files in a temporary folder, and a later store command or a
 * byte comparison shows what reached the disk. Across the cases, exit 2 goes with a refused
 * request or save, and exit 1 with an absent key or a script step that fails while running.
 */
using System.Diagnostics;

namespace Larkspan.Tests;

/// <summary>The real command, run as a child process against a temporary data directory.</summary>
public sealed class CliTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row of a theory starts with its own
    /// empty folder and Dispose removes it afterwards.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("larkspan-cli");

    public void Dispose() => _dir.Delete(true);

    /// <summary>
    /// Internal and static because the bot tests start the command through it as well.
    /// </summary>
    internal static (int Exit, string Out, string Err) Run(params string[] args) => RunFrom(AppContext.BaseDirectory, args);

    private static (int Exit, string Out, string Err) RunFrom(string folder, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(folder, "larkspan.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. Reading one to its end before the other, or
        // waiting for exit first, could hang: a child blocks once a pipe nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A run that hangs is killed with its children after 60 s, and the exception carries the
        // arguments so the failing case can be told apart.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException(string.Join(' ', args)); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Only_a_game_run_is_guessed_to_want_a_window()
    {
        // The guess names the subcommands itself (it must not build the command line): they must agree.
        Assert.Equal(Program.BuildCommand().Subcommands.Select(c => c.Name).Order(), Program.Subcommands.Order());
        // A scene with a frame count is still a game run. In the cases below, a subcommand,
        // --headless or --help is enough to turn the guess to false, even when --frames comes
        // first.
        Assert.True(Program.MayOpenWindow(new[] { "--scene", "Town", "--frames", "3" }));
        foreach (var args in new[] { new[] { "store", "list" }, new[] { "content", "check" }, new[] { "--headless" }, new[] { "--frames", "2", "--help" } })
            Assert.False(Program.MayOpenWindow(args), string.Join(' ', args));
    }

    [Fact]
    public void A_build_without_the_bot_refuses_the_bot_flag()
    {
        // The player build: the game's files with no bot assembly beside them. The game's own files are copied, as
        // the host follows a link to the program back to the folder it points into.
        var build = Directory.CreateDirectory(Path.Combine(_dir.FullName, "build")).FullName;
        foreach (var file in new DirectoryInfo(AppContext.BaseDirectory).EnumerateFiles())
        {
            var to = Path.Combine(build, file.Name);
            // The match is case-sensitive, so larkspan.dll and its companions are copied while a
            // name starting with a capital L is not. The rest are linked to save copying, and
            // files of the bot assembly are left out; the dot added to its name keeps a longer
            // name with the same beginning from being dropped too.
            if (file.Name.StartsWith("larkspan.", StringComparison.Ordinal)) file.CopyTo(to);
            else if (!file.Name.StartsWith(Larkspan.Bot.BotPlugin.AssemblyName + ".", StringComparison.Ordinal)) File.CreateSymbolicLink(to, file.FullName);
        }
        var r = RunFrom(build, "--scene", "Town", "--headless", "--bot", "--data-dir", _dir.FullName);
        Assert.Equal(2, r.Exit);
        Assert.Contains("this build has no bot", r.Err);
    }

    [Fact]
    public void Store_commands_round_trip_and_report_an_absent_key()
    {
        var d = _dir.FullName;
        // Each command is a new process, so a value read back has been through the store file and
        // not just through memory.
        Assert.Equal(0, Run("store", "set", "Money", "750", "--int", "--data-dir", d).Exit);
        Assert.Equal(0, Run("store", "set", "MouseSensivity", "1.5", "--float", "--data-dir", d).Exit);
        var get = Run("store", "get", "Money", "--data-dir", d);
        Assert.Equal((0, "750"), (get.Exit, get.Out.Trim()));
        Assert.Contains("MouseSensivity\tfloat\t1.5", Run("store", "list", "--data-dir", d).Out);
        Assert.Equal(0, Run("store", "delete", "Money", "--data-dir", d).Exit);
        var absent = Run("store", "get", "Money", "--data-dir", d);
        Assert.Equal(1, absent.Exit);
        Assert.Contains("Money", absent.Err);
        // No type flag is given here, and set does not fall back on a type of its own.
        Assert.NotEqual(0, Run("store", "set", "X", "1", "--data-dir", d).Exit);
    }

    [Fact]
    public void Damaged_save_stops_the_game_with_its_name_and_is_left_as_it_was()
    {
        var file = Path.Combine(_dir.FullName, "store.db");
        var junk = new byte[4096];
        // The fixed seed gives the same 4096 bytes on every run, so a failure can be repeated.
        new Random(1).NextBytes(junk);
        File.WriteAllBytes(file, junk);
        var r = Run("--headless", "--frames", "2", "--data-dir", _dir.FullName);
        Assert.Equal(2, r.Exit);
        Assert.Contains(file, r.Err);
        // The refusal must leave the damaged bytes alone: no repair, no fresh save written over
        // them.
        Assert.Equal(junk, File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "1e3")]
    [InlineData("--frames", "0")]
    [InlineData("--scene", "Atlantis")]
    [InlineData("--trace", "/no/such/folder/t.jsonl")]
    [InlineData("--trace", "/tmp")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "/etc/hostname")]
    [InlineData("--clock-speed", "0")]
    [InlineData("--clock-speed", "-4")]
    [InlineData("--clock-speed", "NaN")]
    [InlineData("--clock-speed", "Infinity")]
    [InlineData("--clock-speed", "1e39")]
    [InlineData("--clock-speed", "fast")]
    [InlineData("--trace", "/proc/larkspan.jsonl")]
    [InlineData("--trace", "/dev/full")]
    [InlineData("--trace", "{dir}/store.db")]
    [InlineData("--trace", "{dir}/store.db-wal")]
    [InlineData("--trace", "{dir}/store.db.lock")]
    [InlineData("--log-level", "loud")]
    public void Bad_flags_are_refused_with_exit_2_naming_the_flag(string flag, string value)
    {
        // Attribute arguments must be constants, so the rows write {dir} where the temporary
        // folder goes, and it is filled in here.
        value = value.Replace("{dir}", _dir.FullName);
        var args = new List<string> { "--headless", "--frames", "2", flag, value };
        // Every other row gets the temporary folder, which keeps the run off the user's own save.
        // The --data-dir rows must not get it, or their bad value would not stand alone.
        if (flag != "--data-dir") args.AddRange(new[] { "--data-dir", _dir.FullName });
        var r = Run(args.ToArray());
        Assert.True(r.Exit == 2, r.ToString());
        // The scene error names the unknown scene and not the flag, so that row looks for its
        // value.
        Assert.Contains(flag == "--scene" ? "Atlantis" : flag, r.Err);
        // .NET stack trace lines begin with this text, so finding it means an exception reached
        // the user unhandled.
        Assert.DoesNotContain("   at ", r.Err);
    }

    /// <summary>
    /// Paths and files that gave a stack trace, a wrong success or a lost save: each is a clear message and its exit
    /// code, and a save it touches is left as it was.
    /// </summary>
    [Theory]
    [InlineData("parent is a file", 2, "cannot create the save's folder", "--headless", "--frames", "2", "--data-dir", "{dir}/file/sub")]
    [InlineData("under /proc", 2, "cannot create the save's folder", "--headless", "--frames", "2", "--data-dir", "/proc/larkspan-cli-test")]
    [InlineData("store set under /proc", 2, "cannot create the save's folder", "store", "set", "Money", "5", "--int", "--data-dir", "/proc/larkspan-cli-test")]
    [InlineData("store.db a folder", 2, "is a folder", "--headless", "--frames", "2", "--data-dir", "{dir}/folder")]
    [InlineData("store list, store.db a folder", 2, "is a folder", "store", "list", "--data-dir", "{dir}/folder")]
    [InlineData("a trace over the save", 2, "one of the save's own files", "--headless", "--frames", "2", "--data-dir", "{dir}", "--trace", "{dir}/store.db")]
    [InlineData("a NUL in a script", 2, "control character", "--headless", "--scene", "Town", "--data-dir", "{dir}", "--script", "{dir}/nul.txt")]
    [InlineData("a script screenshot that fails", 1, "cannot be written", "--headless", "--scene", "Town", "--data-dir", "{dir}", "--script", "{dir}/shot.txt")]
    public void Bad_paths_are_clear_errors_and_leave_the_save_as_it_was(string what, int exit, string expected, params string[] args)
    {
        // All the fixtures are made for every row, though a row uses only some: a plain file where
        // a parent folder is needed, a folder named store.db, a script with a NUL in it, and a
        // script whose second line cannot succeed.
        var d = _dir.FullName;
        File.WriteAllText(Path.Combine(d, "file"), "x");
        Directory.CreateDirectory(Path.Combine(d, "folder", "store.db"));
        File.WriteAllText(Path.Combine(d, "nul.txt"), "wait 1\0\n");
        File.WriteAllText(Path.Combine(d, "shot.txt"), "wait 0.1\nscreenshot /proc/larkspan.png\n");
        Assert.Equal(0, Run("store", "set", "Money", "1280", "--int", "--data-dir", d).Exit);
        // Taken after the store command has exited, so these are the finished bytes of a valid
        // save for the refusals to be compared with.
        var save = File.ReadAllBytes(Path.Combine(d, "store.db"));

        var r = Run(args.Select(a => a.Replace("{dir}", d)).ToArray());
        Assert.True(r.Exit == exit, $"{what}: {r}");
        Assert.Contains(expected, r.Err);
        Assert.DoesNotContain("   at ", r.Err);
        // A refusal touches nothing; a script that fails half-way has played (and saved) until then.
        if (exit == 2) Assert.Equal(save, File.ReadAllBytes(Path.Combine(d, "store.db")));
    }

    [Fact]
    public void Clock_speed_runs_the_town_day_faster_and_a_new_day_is_saved()
    {
        // From 08:00 at the Town's 128x, midnight is 7.5 minutes away; 1000 times faster, under half a second.
        var fast = Run("--headless", "--scene", "Town", "--frames", "60", "--clock-speed", "1000", "--data-dir", _dir.FullName);
        Assert.True(fast.Exit == 0, fast.ToString());
        Assert.Equal("1", Run("store", "get", "Day", "--data-dir", _dir.FullName).Out.Trim());
        // At 1.5 times the same stretch to midnight takes 450 / 1.5 = 300 s instead of 0.45 s, so
        // this short run must leave Day at the 1 saved by the first.
        var plain = Run("--headless", "--scene", "Town", "--frames", "60", "--clock-speed", "1.5", "--data-dir", _dir.FullName);
        Assert.True(plain.Exit == 0, plain.ToString());
        Assert.Equal("1", Run("store", "get", "Day", "--data-dir", _dir.FullName).Out.Trim());
    }

    [Fact]
    public void Store_commands_refuse_what_would_break_the_save_or_its_listing()
    {
        var d = Path.Combine(_dir.FullName, "never-made");
        // Reading creates nothing.
        Assert.Equal((0, ""), (Run("store", "list", "--data-dir", d).Exit, Run("store", "list", "--data-dir", d).Out));
        Assert.Equal(1, Run("store", "get", "Money", "--data-dir", d).Exit);
        Assert.False(Directory.Exists(d));

        // 1e39 is beyond the largest float, about 3.4e38, and would turn into infinity if it were
        // let through.
        Assert.Equal(2, Run("store", "set", "F", "1e39", "--float", "--data-dir", d).Exit);
        Assert.Equal(2, Run("store", "set", "", "1", "--int", "--data-dir", d).Exit);
        // The listing separates its columns with tabs, so a tab inside a key would make its line
        // unreadable. In a value it is allowed, because the listing escapes it.
        Assert.Equal(2, Run("store", "set", "a\tb", "1", "--int", "--data-dir", d).Exit);
        Assert.Equal(0, Run("store", "set", "ProfileName", "two\nlines\tand a tab", "--string", "--data-dir", d).Exit);
        var list = Run("store", "list", "--data-dir", d).Out;
        // The whole listing is compared, which also proves that the three refused commands above
        // stored nothing. Newline and tab come out as two-character escapes, keeping one entry to
        // a line, while get below prints the raw value.
        Assert.Equal("ProfileName\tstring\ttwo\\nlines\\tand a tab", list.TrimEnd('\n'));
        Assert.Equal("two\nlines\tand a tab", Run("store", "get", "ProfileName", "--data-dir", d).Out.TrimEnd('\n'));
    }

    [Fact]
    public async Task Sigterm_ends_the_run_normally_and_keeps_what_was_written_and_the_save_has_one_owner()
    {
        var trace = Path.Combine(_dir.FullName, "trace.jsonl");
        // Started without --frames, so the game keeps running until it is signalled. Run would not
        // do here, as it returns only after the child has exited.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "larkspan.dll"), "--scene", "Town", "--headless", "--data-dir", _dir.FullName, "--trace", trace })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is not needed, but it is still drained so that a full pipe cannot stall the
        // game.
        _ = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        // The first task is assigned (and saved) three game seconds in; the running game owns the save, so watch its trace.
        bool Assigned()
        {
            if (!File.Exists(trace)) return false;
            // The game still has the trace open for writing, so the reader must share both reading
            // and writing or the open would fail.
            using var r = new StreamReader(new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            // The save of the assignment is traced in the same frame, just before it.
            return r.ReadToEnd().Contains("\"assigned\"", StringComparison.Ordinal);
        }
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !Assigned()) await Task.Delay(100);
        Assert.True(Assigned(), "the first task was never assigned");
        // While it runs, the save is its own: a second game and the store commands refuse, naming the folder.
        var second = Run("--headless", "--frames", "5", "--data-dir", _dir.FullName);
        Assert.Equal(2, second.Exit);
        Assert.Contains("in use", second.Err);
        Assert.Contains(_dir.FullName, second.Err);
        Assert.Equal(2, Run("store", "set", "Money", "1", "--int", "--data-dir", _dir.FullName).Exit);
        Assert.False(p.HasExited, "the game ended by itself: " + (p.HasExited ? await err : ""));
        // Signal 15 is SIGTERM, and kill returns 0 when it was sent. The check just above makes
        // sure the game was still alive to receive it.
        Assert.True(kill(p.Id, 15) == 0);
        Assert.True(p.WaitForExit(20_000));
        // 143 is 128 + 15, the usual exit code for a process ended by SIGTERM.
        Assert.True(p.ExitCode == 143, $"exit {p.ExitCode}: {await err}");
        // This read works only because the game has exited and given up the save; it shows that
        // the assignment survived the signal.
        Assert.Equal("1", Run("store", "get", "TaskAssigned1", "--data-dir", _dir.FullName).Out.Trim());
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the test calls the C
    /// library to send a signal the game can answer.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int signal);

    [Fact]
    public void Script_errors_name_file_and_line()
    {
        var script = Path.Combine(_dir.FullName, "walk.txt");
        File.WriteAllText(script, "# walk\nwait 0.1\nhop 3\n");
        var bad = Run("--headless", "--script", script, "--data-dir", _dir.FullName);
        Assert.Equal(2, bad.Exit);
        Assert.Contains("walk.txt:3", bad.Err);

        File.WriteAllText(script, "frames 2\nface Nowhere/AtAll\n");
        var missing = Run("--headless", "--scene", "Town", "--script", script, "--data-dir", _dir.FullName);
        Assert.Equal(1, missing.Exit);
        Assert.Contains("walk.txt:2", missing.Err);
    }

    [Fact]
    public void A_script_may_start_with_goto_and_its_world_change_is_in_the_save()
    {
        // The first line runs once the first scene is in, not on the frame before it.
        var script = Path.Combine(_dir.FullName, "bag.txt");
        File.WriteAllText(script, "goto MoneyBag_Alley 1.2\nwait 1\ntap E\nframes 2\n");
        // No --frames is given: the run has to end by itself once the script is done, or Run would
        // time out.
        var r = Run("--headless", "--scene", "Town", "--script", script, "--data-dir", _dir.FullName);
        Assert.True(r.Exit == 0, r.Err);
        Assert.Equal("1", Run("store", "get", "World/Town/MoneyBag_Alley", "--data-dir", _dir.FullName).Out.Trim());
        Assert.Equal("1050", Run("store", "get", "Money", "--data-dir", _dir.FullName).Out.Trim());
    }
}
