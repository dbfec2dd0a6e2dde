using System.Net.Sockets;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.Store;
using Commando.Game;
using Commando.Game.shell;

namespace Commando.Desktop;

/// <summary>Builds the runtime from the command line and hands it to the window or the headless runner.</summary>
public static class GameLauncher
{
    /// <summary>Why the trace may not go where it was asked to, or null: it must never overwrite the game's own files.</summary>
    public static string? TraceProblem(string? traceFile, string dataDir)
    {
        if (traceFile is null) return null;
        string full;
        try
        {
            full = Path.GetFullPath(traceFile);
            var info = new FileInfo(full);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target) full = target.FullName;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"not a usable path ({e.Message})";
        }
        if (Directory.Exists(full)) return "it is a folder";
        var folder = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (string.Equals(folder, Path.GetFullPath(dataDir).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)
            && (name.StartsWith(FileStore.FileName, StringComparison.Ordinal) || name is "commando.log" or DataFolderLock.FileName or "settings.json"))
            return "that is one of the game's own files in the data folder; write the trace somewhere else";
        return null;
    }

    public static int Run(CommandLine line)
    {
        if (line.Bench) return Bench.BenchRunner.Run(line);
        if (line.Serve is not null) return Serve(line.Serve, line.Port ?? 8080);
        // The menu music and the interface sounds are synthesised, which takes longer than opening the window and
        // reading the content together; started now, on their own threads, they are ready about when the start wants them.
        _ = Task.Run(() => GameSounds.MenuMusic);
        _ = Task.Run(() => GameSounds.Clips);
        // The content files are read as early, beside the data folder's set-up; their problems still end the start.
        var contentDir = Path.Combine(AppContext.BaseDirectory, "content");
        var content = Task.Run(() => GameContent.Load(contentDir));
        InputScript? script = null;
        if (line.ScriptFile is not null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(line.ScriptFile));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"commando: --script {line.ScriptFile}: {e.Message}");
                Console.Error.WriteLine(CommandLine.Usage);
                return 2;
            }
        }

        if (!line.Headless && !WindowHost.DisplayFound())
        {
            Console.Error.WriteLine("commando: no display was found (DISPLAY is not set); run with --headless to play without a window");
            return 1;
        }

        var dataDir = line.ResolveDataDir();
        if (TraceProblem(line.TraceFile, dataDir) is { } traceProblem)
        {
            Console.Error.WriteLine($"commando: --trace {line.TraceFile}: {traceProblem}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        DataFolderLock? folderLock;
        try
        {
            folderLock = DataFolderLock.TryTake(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"commando: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }
        if (folderLock is null)
        {
            Console.Error.WriteLine($"commando: the data folder {dataDir} is in use by another running game; close it first, or give this one another folder with --data-dir");
            return 1;
        }
        using var heldLock = folderLock;

        FileStore store;
        HostSettings settings;
        Log log;
        try
        {
            store = FileStore.Open(dataDir, DateTime.UtcNow);
            settings = HostSettings.Open(dataDir, DateTime.UtcNow);
            log = new Log(Path.Combine(dataDir, "commando.log"), Console.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"commando: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }
        Trace trace;
        try
        {
            trace = line.TraceFile is null ? Trace.Off() : Trace.ToFile(line.TraceFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Dispose();
            Console.Error.WriteLine($"commando: --trace {line.TraceFile}: cannot write it: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        using (log)
        using (trace)
        {
            log.Info($"Commando starting; data in {dataDir}{(line.Headless ? ", headless" : "")}{(line.Offline ? ", offline" : "")}");
            foreach (var w in store.Warnings) log.Warn(w);
            foreach (var w in settings.Warnings) log.Warn(w);
            var seed = line.Seed ?? Environment.TickCount;
            log.Info($"Random seed {seed} (replay with --seed {seed})");
            // One game per process: its controllers start from empty slots.
            StaticSlots.ResetAll();
            var runtime = new Runtime(store, log, trace, seed: seed);
            runtime.SetService(settings);
            runtime.NetworkReachable = !line.Offline && Engine.Net.Reachability.Check();
            using var web = new Engine.Net.WebClient();
            runtime.SetService(web);
            // Headless runs record links; only a player's window opens them in the browser.
            if (!line.Headless) runtime.SetService(new Engine.Outside.LinkOpener(runtime, launch: true));
            runtime.SetService(new Engine.Outside.OutsideOptions
            {
                DataDir = dataDir,
                GamesAnswer = line.GamesService,
                NotificationsFail = line.NotificationsFail,
                DesktopNotifications = !line.Headless,
            });
            var options = new LaunchOptions
            {
                StartScene = line.Scene,
                AdServer = line.AdServer,
                Ads = line.Ads,
                AdVideoSeconds = line.AdVideoSeconds,
                Windowed = line.Windowed,
                ContentDir = contentDir,
                Content = content,
            };
            int code;
            if (line.Headless)
            {
                if (StartGame(runtime, options, line) is { } failed) return failed;
                var host = new HeadlessHost(runtime) { Script = script };
                if (line.Autoplay) host.Sources.Add(new Commando.Game.mission.Autopilot());
                code = host.Run(line.Seconds);
            }
            else
            {
                var window = new WindowHost(runtime, line, script, line.Autoplay ? new Commando.Game.mission.Autopilot() : null);
                // The content loads while the window opens: each takes about a tenth of a second.
                code = window.Run(Task.Run(() => StartGame(runtime, options, line)));
            }
            if (script?.Failure is { } failure)
            {
                Console.Error.WriteLine($"commando: {failure}");
                log.Error(failure);
                code = 3;
            }
            runtime.Shutdown();
            store.FlushNow();
            settings.SaveIfChanged(log);
            log.Info($"Commando stopping with {code}");
            return code;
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
