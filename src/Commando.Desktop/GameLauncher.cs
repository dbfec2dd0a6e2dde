using System.Net.Sockets;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.Store;
using Commando.Game;
using Commando.Game.scenes;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Desktop;

/// <summary>Builds the runtime from the command line and hands it to the window or the headless runner.</summary>
public static class GameLauncher
{
    /// <summary>Why the trace may not go where it was asked to, or null: it must never overwrite the game's own files.</summary>
    /// <remarks>
    /// Paths are compared by what they name (device and inode, links followed), never by spelling: another spelling
    /// of the data folder, a link to it, or a hard link to one of its files is the same place. Nothing in the data
    /// folder may be the trace, whatever its name, so a file the game adds there later is safe too.
    /// </remarks>
    public static string? TraceProblem(string? traceFile, string dataDir)
    {
        if (traceFile is null) return null;
        string full, target;
        try
        {
            full = Path.GetFullPath(traceFile);
            target = FileFacts.Of(full, followLinks: false).Kind == FileKind.Link
                ? new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full
                : full;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"not a usable path ({e.Message})";
        }
        var trace = FileFacts.Of(target);
        if (trace.Kind == FileKind.Folder) return "it is a folder";
        var data = FileFacts.Of(dataDir);
        foreach (var folder in new[] { Path.GetDirectoryName(full), Path.GetDirectoryName(target) })
        {
            if (folder is null) continue;
            var inData = data.HasIdentity
                ? FileFacts.Of(folder).SameFileAs(data)
                : string.Equals(folder, Path.GetFullPath(dataDir).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
            if (inData) return "it is in the data folder, beside the game's own files; write the trace somewhere else";
        }
        if (trace.Kind == FileKind.Regular && Directory.Exists(dataDir))
            foreach (var file in Directory.EnumerateFileSystemEntries(dataDir))
                if (FileFacts.Of(file).SameFileAs(trace))
                    return $"it is {Path.GetFileName(file)} of the data folder under another name; write the trace somewhere else";
        return null;
    }

    /// <summary>The level's plan as a picture, and its figures on one line.</summary>
    private static int WriteLevelMap(int level, string file)
    {
        try
        {
            var themes = Game.levels.ThemeSet.Load(Path.Combine(AppContext.BaseDirectory, "content"));
            var layout = themes.Layout(level);
            var (w, h, rgba) = Game.levels.LevelMap.Draw(layout);
            File.WriteAllBytes(file, Engine.Net.PngEncoder.Encode(w, h, rgba));
            Console.WriteLine(Game.levels.LevelMap.Measure(layout).Line(level));
            return 0;
        }
        catch (Game.ContentException e)
        {
            Console.Error.WriteLine($"commando: the content is broken:\n{e.Message}");
            return 1;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"commando: --level-map {level}: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"commando: --level-map {level}: cannot write {file}: {e.Message}");
            return 1;
        }
    }

    /// <summary>Longest input script read; a long play-through is a few hundred kilobytes.</summary>
    public const int MaxScriptBytes = 16 << 20;

    /// <summary>The script's text, read under its cap; a folder, a device or bad text is a <see cref="FormatException"/>.</summary>
    private static string ReadScript(string file)
    {
        if (FileFacts.Of(file).Kind == FileKind.Folder) throw new FormatException("it is a folder, not a script");
        try
        {
            var bytes = DurableFile.ReadCapped(file, MaxScriptBytes).AsSpan();
            // An editor's byte-order mark says nothing about the script.
            if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new FormatException("it is not UTF-8 text");
        }
    }

    public static int Run(CommandLine line)
    {
        if (line.Bench) return Bench.BenchRunner.Run(line);
        if (line.LevelMap is var (mapLevel, mapFile)) return WriteLevelMap(mapLevel, mapFile);
        if (line.Serve is not null) return Serve(line.Serve, line.Port ?? 8080);
        if (line.Gallery is not null)
        {
            if (!WindowHost.DisplayFound())
            {
                Console.Error.WriteLine("commando: --gallery needs a display (DISPLAY is not set)");
                return 1;
            }
            return Gallery.Run(line.Gallery, Console.Out);
        }
        InputScript? script = null;
        if (line.ScriptFile is not null)
        {
            try
            {
                script = InputScript.Parse(ReadScript(line.ScriptFile));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"commando: --script {line.ScriptFile}: {e.Message}");
                Console.Error.WriteLine(CommandLine.Usage);
                return 2;
            }
        }

        // The content files are read, and the menu music and the interface sounds synthesised, on their own threads.
        // A player's window starts them once its first frame is up: that frame needs none of them, and beside the
        // window's opening they would slow it down. A replayed run has them at once, so it plays as it would headless.
        var firstFrameFirst = !line.Headless && script is null && !line.Autoplay;
        var contentDir = Path.Combine(AppContext.BaseDirectory, "content");
        var content = new Task<GameContent>(() => GameContent.Load(contentDir));
        void StartBackgroundWork()
        {
            content.Start(TaskScheduler.Default);
            _ = Task.Run(() => GameSounds.Music(GameSounds.MenuPiece));
            _ = Task.Run(() => GameSounds.Clips);
        }
        if (!firstFrameFirst) StartBackgroundWork();

        var dataDir = line.ResolveDataDir();

        var options = new LaunchOptions
        {
            StartScene = line.Scene,
            AdServer = line.AdServer,
            Ads = line.Ads,
            AdVideoSeconds = line.AdVideoSeconds,
            Windowed = line.Windowed,
            ContentDir = contentDir,
            Content = content,
            StartBeforeContent = firstFrameFirst,
        };
        if (line.Headless)
        {
            var (claim, refused) = Claim.Take(line, dataDir);
            if (claim is null) return refused;
            using (claim)
            {
                var (log, trace, crashes) = (claim.Log, claim.Trace, claim.Crashes);
                using var session = Session.Open(line, dataDir, log, trace);
                if (session.Runtime is not { } runtime) return 1;
                crashes.SaveProgress = session.Save;
                if (StartRecording(runtime, line.AudioOut) is { } unwritable) return unwritable;
                if (StartGame(runtime, options, line) is { } failed)
                {
                    runtime.Audio.EndRecording();
                    return failed;
                }
                CrashReport.MakeAskedFault();
                var host = new HeadlessHost(runtime) { Script = script };
                if (line.Autoplay) host.Sources.Add(new Commando.Game.mission.Autopilot());
                var exit = host.Run(line.Seconds);
                runtime.Audio.EndRecording();
                return session.Finish(exit, script);
            }
        }
        return RunWindow(line, dataDir, script, options, firstFrameFirst ? StartBackgroundWork : null);
    }

    /// <summary>The game in its window. The window opens while the data folder is taken and the game set up beside it,
    /// hidden until the folder is known to be this game's: a second game on the same folder is refused before any
    /// window of it shows.</summary>
    private static int RunWindow(CommandLine line, string dataDir, InputScript? script, LaunchOptions options, Action? afterFirstFrame)
    {
        var claiming = new TaskCompletionSource<(Claim? Claim, int Refused)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var logging = new TaskCompletionSource<Log?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var windowPossible = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Session? opened = null;
        var starting = new TaskCompletionSource<WindowHost.Started>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The window takes about as long as the folder, the store, the runtime and the game's start together, and
        // none of them needs the other. They run on a thread of their own, so the thread pool starts there, not on
        // the thread that opens the window.
        StartThread("game set-up", () =>
        {
            try
            {
                var (claim, code) = Claim.Take(line, dataDir);
                claiming.SetResult((claim, code));
                logging.SetResult(claim?.Log);
                // No game is started for a window that cannot open.
                if (claim is null || !windowPossible.Task.GetAwaiter().GetResult())
                {
                    starting.SetResult(new WindowHost.Started(null, code));
                    return;
                }
                opened = Session.Open(line, dataDir, claim.Log, claim.Trace);
                if (opened.Runtime is not { } runtime)
                {
                    starting.SetResult(new WindowHost.Started(null, 1));
                    return;
                }
                claim.Crashes.SaveProgress = opened.Save;
                starting.SetResult(new WindowHost.Started(runtime, StartRecording(runtime, line.AudioOut) ?? StartGame(runtime, options, line)));
            }
            catch (Exception e)
            {
                // Thrown again where the window waits for the game, as a task's would be.
                claiming.TrySetException(e);
                logging.TrySetException(e);
                starting.SetException(e);
            }
        });
        // Asked before the window library tries, which ends the process without a word when it cannot.
        var problem = WindowCheck.Problem(dataDir, out var display);
        windowPossible.SetResult(problem is null);
        if (problem is not null)
        {
            starting.Task.Wait();
            var (claim, refused) = claiming.Task.GetAwaiter().GetResult();
            using (claim)
                return claim is null ? refused : WindowCheck.Fail(claim.Log, problem);
        }
        // The start-up screen opens on its backdrop alone: drawn as soon as the window is up, before the game is.
        var backdrop = line.Scene is null ? new TaskCompletionSource<Engine.UI.Picture>() : null;
        var fonts = new TaskCompletionSource<Task<Fonts.Faces>>();
        StartThread("window set-up", () =>
        {
            fonts.SetResult(Fonts.Prepare());
            try
            {
                backdrop?.SetResult(StartupScene.FirstFrame);
            }
            catch (Exception e)
            {
                backdrop!.SetException(e);
            }
        });
        var window = new WindowHost(logging.Task, line, script, line.Autoplay ? new Commando.Game.mission.Autopilot() : null)
        {
            AfterFirstFrame = afterFirstFrame,
            HeldDisplay = display,
            Backdrop = backdrop?.Task,
            PreparedFonts = fonts.Task.Unwrap(),
            Opening = opened => WindowCheck.Opening(dataDir, opened),
        };
        var code = window.Run(starting.Task);
        starting.Task.Wait();
        using (var claim = claiming.Task.GetAwaiter().GetResult().Claim)
        {
            if (claim is null || opened is null) return code;
            // After the sound device has gone: the recording ends on the frame clock's fade.
            opened.Runtime?.Audio.EndRecording();
            using (opened)
                return opened.Runtime is null ? code : opened.Finish(code, script);
        }
    }

    /// <summary>What a run holds once the data folder is its own: the folder's lock, the log, the trace and the crash
    /// report, let go in the reverse order.</summary>
    private sealed class Claim : IDisposable
    {
        private DataFolderLock folderLock = null!;
        public Log Log { get; private set; } = null!;
        public Trace Trace { get; private set; } = null!;
        public CrashReport Crashes { get; private set; } = null!;

        /// <summary>The claim, or null and the exit code when the folder is another game's or cannot be used, or a
        /// file asked for cannot be written; the reason is printed.</summary>
        public static (Claim? Claim, int Code) Take(CommandLine line, string dataDir)
        {
            DataFolderLock? folderLock;
            try
            {
                folderLock = DataFolderLock.TryTake(dataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"commando: cannot use the data folder {dataDir}: {e.Message}");
                return (null, 1);
            }
            if (folderLock is null)
            {
                Console.Error.WriteLine($"commando: the data folder {dataDir} is in use by another running game; close it first, or give this one another folder with --data-dir");
                return (null, 1);
            }
            // Checked once the folder exists, so that a folder made by the lock is recognised whatever the trace calls it.
            if (TraceProblem(line.TraceFile, dataDir) is { } traceProblem)
            {
                folderLock.Dispose();
                Console.Error.WriteLine($"commando: --trace {line.TraceFile}: {traceProblem}");
                Console.Error.WriteLine(CommandLine.Usage);
                return (null, 2);
            }
            if (TraceProblem(line.AudioOut, dataDir) is { } audioProblem)
            {
                folderLock.Dispose();
                Console.Error.WriteLine($"commando: --audio-out {line.AudioOut}: {audioProblem}");
                Console.Error.WriteLine(CommandLine.Usage);
                return (null, 2);
            }

            Log log;
            try
            {
                log = new Log(Path.Combine(dataDir, "commando.log"), Console.Error);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                folderLock.Dispose();
                Console.Error.WriteLine($"commando: cannot use the data folder {dataDir}: {e.Message}");
                return (null, 1);
            }
            Trace trace;
            try
            {
                trace = line.TraceFile is null ? Trace.Off() : Trace.ToFile(line.TraceFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                log.Dispose();
                folderLock.Dispose();
                Console.Error.WriteLine($"commando: --trace {line.TraceFile}: cannot write it: {e.Message}");
                Console.Error.WriteLine(CommandLine.Usage);
                return (null, 2);
            }

            return (new Claim { folderLock = folderLock, Log = log, Trace = trace, Crashes = CrashReport.Install(dataDir, log, Console.Error) }, 0);
        }

        public void Dispose()
        {
            Crashes.Dispose();
            Trace.Dispose();
            Log.Dispose();
            folderLock.Dispose();
        }
    }

    private static void StartThread(string name, Action work) => new Thread(() => work()) { Name = name, IsBackground = true }.Start();

    /// <summary>The progress store, the settings and the runtime of one run, made after the data folder is locked.</summary>
    private sealed class Session : IDisposable
    {
        private FileStore? store;
        private HostSettings? settings;
        private Log log = null!;
        private Engine.Net.WebClient? web;

        /// <summary>Null when the data folder could not be used; the reason is printed.</summary>
        public Runtime? Runtime { get; private set; }

        public static Session Open(CommandLine line, string dataDir, Log log, Trace trace)
        {
            var session = new Session { log = log };
            try
            {
                session.store = FileStore.Open(dataDir, DateTime.UtcNow);
                // Playing on from nothing while the save is held elsewhere would look like lost progress.
                if (session.store.HeldByAnother)
                {
                    Console.Error.WriteLine($"commando: {session.store.Warnings[^1]}; close the program that holds it, then start again");
                    return session;
                }
                session.settings = HostSettings.Open(dataDir, DateTime.UtcNow);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"commando: cannot use the data folder {dataDir}: {e.Message}");
                return session;
            }
            log.Info($"Commando {Engine.Outside.AppIdentity.Version} starting; data in {dataDir}{(line.Headless ? ", headless" : "")}{(line.Offline ? ", offline" : "")}");
            foreach (var w in session.store.Warnings) log.Warn(w);
            foreach (var w in session.settings.Warnings) log.Warn(w);
            var seed = line.Seed ?? Environment.TickCount;
            log.Info($"Random seed {seed} (replay with --seed {seed})");
            // One game per process, so its controllers' slots are still empty: resetting them, which reads every type
            // of the game's assemblies, would only slow the start while the window opens beside it.
            var runtime = new Runtime(session.store, log, trace, seed: seed);
            runtime.SetService(session.settings);
            runtime.NetworkReachable = !line.Offline && Engine.Net.Reachability.Check();
            session.web = new Engine.Net.WebClient();
            runtime.SetService(session.web);
            // Headless runs record links; only a player's window opens them in the browser.
            if (!line.Headless) runtime.SetService(new Engine.Outside.LinkOpener(runtime, launch: true));
            runtime.SetService(new Engine.Outside.OutsideOptions
            {
                DataDir = dataDir,
                GamesAnswer = line.GamesService,
                NotificationsFail = line.NotificationsFail,
                DesktopNotifications = !line.Headless,
            });
            session.Runtime = runtime;
            return session;
        }

        /// <summary>Ends the run: what the game holds is saved, and the exit code is the script's when it failed.</summary>
        public int Finish(int code, InputScript? script)
        {
            if (script?.Failure is { } failure)
            {
                Console.Error.WriteLine($"commando: {failure}");
                log.Error(failure);
                code = 3;
            }
            Runtime!.Shutdown();
            store!.FlushNow();
            settings!.SaveIfChanged(log);
            log.Info($"Commando stopping with {code}");
            return code;
        }

        /// <summary>Writes what the game holds now, for a crash report; null when it was written.</summary>
        public string? Save()
        {
            if (store is null) return "the data folder was never opened";
            store.FlushNow();
            settings?.SaveIfChanged(log);
            return null;
        }

        public void Dispose() => web?.Dispose();
    }

    /// <summary>Points the mix at the --audio-out file, if one is asked for; exit code 2 when it cannot be written.</summary>
    private static int? StartRecording(Runtime runtime, string? audioOut)
    {
        if (audioOut is null) return null;
        try
        {
            runtime.Audio.Recorder = Engine.Audio.WavWriter.Create(audioOut);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"commando: --audio-out {audioOut}: cannot write it: {e.Message}");
            return 2;
        }
    }

    /// <summary>Puts the game into the runtime; an exit code when the content is broken or --scene names no scene.</summary>
    private static int? StartGame(Runtime runtime, LaunchOptions options, CommandLine line)
    {
        try
        {
            CommandoGame.Start(runtime, options);
        }
        catch (ContentException e)
        {
            runtime.Log.Error(e.Message);
            Console.Error.WriteLine($"commando: {e.Message}");
            return 1;
        }
        if (line.Scene is not null && runtime.Scenes.IndexOf(line.Scene) < 0)
        {
            Console.Error.WriteLine($"commando: --scene: there is no scene '{line.Scene}'");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        return null;
    }

    private static int Serve(string folder, int port)
    {
        FolderServer server;
        try
        {
            server = new FolderServer(folder, port, Console.Out);
        }
        catch (Exception e) when (e is IOException or SocketException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"commando: --serve {folder}: {e.Message}");
            return 1;
        }
        using (server)
        {
            Console.WriteLine($"Serving {Path.GetFullPath(folder)} on {server.BaseUrl} (Ctrl+C stops)");
            Console.WriteLine($"In another terminal: commando --ad-server {server.BaseUrl}");
            using var stopped = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stopped.Set();
            };
            var run = server.Run();
            stopped.Wait();
        }
        return 0;
    }
}
