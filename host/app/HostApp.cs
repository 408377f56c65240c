namespace QuarryGuard.Host;

/// <summary>
/// The program's entry: parses the command line, makes the host, loads the first scene and runs the loop,
/// headless (fixed 1/60 s frames, as fast as the machine allows) or in a window, until the time is up or the
/// game quits; then writes the report.
/// </summary>
public static class HostApp
{
    /// <summary>Chooses and runs the windowed loop (the desktop window by default). Returns the exit status.</summary>
    public static Func<GameHost, CommandLine, int>? WindowedLoop = DesktopWindow.Run;

    /// <summary>Says why a windowed run cannot start here (no display), before anything else runs; null when it can.</summary>
    public static Func<string?>? WindowPreflight = DesktopWindow.DisplayProblem;

    /// <summary>The size of the display a window would open on, when it can be told; null otherwise.</summary>
    public static Func<(int width, int height)?>? DisplaySize = DesktopWindow.DisplaySize;

    static int UsageError(string message)
    {
        StandardStreams.WriteError("QuarryGuard: " + message);
        StandardStreams.WriteError(CommandLine.Usage);
        return 2;
    }

    public static int Run(string[] args, GameDefinition game)
    {
        // the Windows program's console first: the streams checked next are the terminal's
        ParentConsole.Join();
        StandardStreams.CheckAtStart();
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (CommandLine.UsageException e) { return UsageError(e.Message); }
        if (cl.Help)
        {
            StandardStreams.WriteOutput(CommandLine.Usage);
            if (game.HelpText?.Invoke() is { Length: > 0 } details) StandardStreams.WriteOutput(details);
            return 0;
        }
        if (cl.Version)
        {
            Console.Out.WriteLine(VersionLine);
            return 0;
        }
        // output files are checked now rather than found unwritable after the whole run
        if (cl.Report != null && CommandLine.OutputFileProblem(cl.Report) is { } reportProblem)
            return UsageError($"--report {cl.Report} cannot be written: {reportProblem}");
        if (cl.Screenshot != null && (Rendering.Screenshots.FormatProblem(cl.Screenshot) ?? CommandLine.OutputFileProblem(cl.Screenshot)) is { } shotProblem)
            return UsageError($"--screenshot {cl.Screenshot} cannot be written: {shotProblem}");

        if (!cl.Headless && WindowedLoop != null && WindowPreflight?.Invoke() is { } problem)
        {
            StandardStreams.WriteError(DesktopWindow.CannotOpenMessage(problem));
            return 1;
        }
        if (!cl.Headless && WindowedLoop != null && cl.WindowGiven && DisplaySize?.Invoke() is var (dw, dh)
            && (cl.WindowWidth > dw || cl.WindowHeight > dh))
            return UsageError($"--window {cl.WindowWidth}x{cl.WindowHeight} is larger than the display ({dw}x{dh})");

        var options = cl.ToHostOptions();
        options.WindowIcon = game.WindowIcon;
        // one game per data folder: the second one leaves the first one's files alone
        var dataPath = DataFolder.Resolve(options.DataDir);
        // a folder given on the command line where nothing can be saved would play a whole run for nothing
        if (cl.DataDir != null && CommandLine.DataFolderProblem(dataPath) is { } folderProblem)
            return UsageError($"--data-dir {cl.DataDir} cannot be written: {folderProblem}");
        using var folderLock = DataFolderLock.Take(dataPath, out bool busy, out var unlockedReason);
        if (busy)
        {
            StandardStreams.WriteError("QuarryGuard: " + DataFolderLock.BusyMessage(dataPath));
            return 1;
        }
        using var report = new RunReport();
        int status;
        GameHost host;
        try
        {
            host = new GameHost(options);
        }
        catch (Exception e)
        {
            StandardStreams.WriteError("QuarryGuard: cannot start: " + e.Message);
            return 1;
        }
        using var signals = StopSignals.Install();
        using (host)
        {
            Log.OpenFile(host.DataPath);
            Log.Info($"{VersionLine} starting (seed {options.Seed}, data in {host.DataPath})");
            if (unlockedReason != null) Log.Warning($"the data folder {host.DataPath} is not locked against a second game: {unlockedReason}");
            bool started;
            try
            {
                // the text's faces are read and checked on workers while the game is put together, and in a window
                // the distance glyphs are made from the bold one there too
                Interface.Font.ReadDefaultsAhead(!cl.Headless && WindowedLoop != null ? Interface.RaylibInterfaceRenderer.PrepareDistanceGlyphs : null);
                game.RegisterScenes(host, host.Scenes, cl);
                game.AddReportFields(host, report);
                if (cl.Scene != null && !host.Scenes.IsRegistered(cl.Scene))
                {
                    StandardStreams.WriteError($"QuarryGuard: no scene named '{cl.Scene}'; the scenes are {string.Join(", ", host.Scenes.CommandLineNames)}");
                    StandardStreams.WriteError(CommandLine.Usage);
                    return 2;
                }
                game.BeforeFirstScene(host, cl);
                if (cl.Scene != null) host.Scenes.Load(cl.Scene);
                else if (host.Scenes.RegisteredCount > 0) host.Scenes.Load(0);
                game.AfterFirstScene(host, cl);
                started = true;
            }
            catch (Exception e)
            {
                // a bad asset (or any fault) while the game is put together: one line, in the log and the report
                report.Fatal = StartFailure(e);
                started = false;
            }

            // the end of every run: quit steps and the last preference write, then the report
            int Finish(int status)
            {
                host.Shutdown();
                if (cl.Report != null)
                {
                    try { report.Write(host, cl.Report); }
                    catch (Exception e) { StandardStreams.WriteError("QuarryGuard: cannot write the report: " + e.Message); status = status == 0 ? 1 : status; }
                }
                return status;
            }

            if (!started) status = 1;
            else if (cl.Headless || WindowedLoop == null)
            {
                if (!cl.Headless) Log.Warning("no window layer is available; running headless");
                status = RunHeadless(host, cl);
            }
            else
            {
                // a lost display ends the run from inside the window layer, which cannot be returned to
                DesktopWindow.DisplayLost = message =>
                {
                    Log.Error(message);
                    int lostStatus = Finish(1);
                    Log.OpenFile(null);
                    folderLock?.Dispose();
                    Environment.Exit(lostStatus == 0 ? 1 : lostStatus);
                };
                try { status = WindowedLoop(host, cl); }
                finally { DesktopWindow.DisplayLost = null; }
            }
            if (StopSignals.Received is { } signal) Log.Info($"{signal} received: the game quits as when its window is closed");
            status = Finish(status);
        }
        Log.OpenFile(null);
        return status;
    }

    /// <summary>The product and its version, as `--version` prints it and the log's first line begins: "Quarry Guard 1.2.0".</summary>
    public static string VersionLine => DeviceInfo.ProductName + " " + DeviceInfo.AppVersion;

    /// <summary>A stop signal (SIGINT, SIGTERM, SIGHUP) arrived: the loop ends after this frame and the run quits normally.</summary>
    public static bool StopRequested => StopSignals.Received != null;

    /// <summary>
    /// Logs a fault that stops the start as one error line and gives that line's text. A bad asset's message already
    /// names the file and the field; anything else is a fault of the program, so its stack goes to the log file too.
    /// </summary>
    static string StartFailure(Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        string what = e is AssetException ? e.Message : e.GetType().Name + ": " + e.Message;
        string line = "cannot start: " + what.ReplaceLineEndings(" ");
        Log.Write(LogLevel.Error, line, e is AssetException ? null : e.StackTrace);
        return line;
    }

    /// <summary>How many frames `--frames` or `--seconds` allows; unbounded (until quit) without either.</summary>
    public static int FrameLimit(CommandLine cl, float frameSeconds) =>
        cl.Frames ?? (cl.Seconds.HasValue ? (int)Math.Ceiling(cl.Seconds.Value / frameSeconds - 1e-4) : int.MaxValue);

    static int RunHeadless(GameHost host, CommandLine cl)
    {
        float dt = host.Options.FixedFrameSeconds;
        int limit = FrameLimit(cl, dt);
        for (int i = 0; i < limit && !host.QuitRequested && !StopRequested; i++) host.RunFrame(dt);
        return 0;
    }
}
