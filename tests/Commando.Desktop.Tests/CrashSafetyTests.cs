/*
 * Starts a writer process that keeps saving progress to one folder, kills it after a random wait
 * and reads the file back, eight times over. The folder is kept between rounds, so each writer
 * starts from what the last kill left, and the counter is carried along to show that it never
 * falls. The writer tool must already be built.
 */
using System.Diagnostics;
using Commando.Engine.Store;

namespace Commando.Desktop.Tests;

public class CrashSafetyTests
{
    private static string WriterPath()
    {
        // tests/Commando.Desktop.Tests/bin/<config>/net10.0 → tools/Commando.Reliability/bin/<config>/net10.0
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        // The writer is taken from the same build configuration as the tests, so a Debug run needs
        // a Debug build of it.
        var config = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "tools", "Commando.Reliability", "bin", config, "net10.0", "commando-reliability.dll");
    }

    [Fact]
    public void Killing_the_process_in_the_middle_of_a_stream_of_writes_never_leaves_an_unreadable_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "commando-kill-" + Guid.NewGuid().ToString("N"));
        var random = new Random(7);
        var last = 0;
        try
        {
            for (var round = 0; round < 8; round++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
                psi.ArgumentList.Add(WriterPath());
                psi.ArgumentList.Add("writer");
                psi.ArgumentList.Add(dir);
                using var p = Process.Start(psi)!;
                Assert.Equal("ready", p.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(30, 250));
                p.Kill(); // SIGKILL on Linux: no chance to tidy up
                p.WaitForExit();

                var (ints, strings) = FileStore.Parse(File.ReadAllBytes(Path.Combine(dir, "progress.json")));
                Assert.True(ints["Counter"] >= last, "progress went backwards");
                // The padding's length follows from the counter, so a file mixing two writes would
                // fail: a counter of 7003 needs 2000 + 2003 = 4003 characters.
                Assert.Equal(2000 + ints["Counter"] % 5000, strings["Padding"].Length);
                last = ints["Counter"];
            }
            Assert.True(last > 8, "the writer did not get going");
            Assert.Empty(Directory.GetFiles(dir, "progress.json.broken-*"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
