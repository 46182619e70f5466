using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// startup: wall time from spawning to exit of `mergebox --frames 1` (start-up, first drawn frame,
/// shutdown) against a bare Raylib-cs window that draws one frame, both child processes under the
/// same DISPLAY; printed as medians and their ratio.
/// render: 60 lit balls (each its own mesh, as wobbling balls have) with labels at 540x960: 3D
/// draw time per frame against an empty frame, and bytes allocated per steady frame.
/// </summary>
static class RenderBench
{
    public static void Register()
    {
        Program.Add("startup", "time to the first frame of mergebox vs. a bare Raylib-cs window (child processes)", RunStartup);
        Program.Add("startup-bare", "(child of startup) a bare Raylib-cs window drawing one frame", RunBare);
        Program.Add("startup-phases", "log lines of a headless start-up with the time since process start (where start-up goes)", RunPhases);
        Program.Add("render", "60 lit labelled balls at 540x960: 3D draw ms per frame vs. an empty frame", RunRender);
    }

    static bool NeedDisplay()
    {
        if (WindowHost.DisplayAvailable()) return true;
        Console.WriteLine("no display (set DISPLAY, for example DISPLAY=:99 with Xvfb)");
        return false;
    }

    static void RunBare()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.Msaa4xHint | Raylib_cs.ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.InitWindow(540, 960, "bare");
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 48, 255));
        Raylib_cs.Raylib.EndDrawing();
        Raylib_cs.Raylib.CloseWindow();
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "MergeBox.slnx"))) return d.FullName;
        return null;
    }

    static ProcessStartInfo Start(string exeOrDll, params string[] args)
    {
        ProcessStartInfo psi;
        if (exeOrDll.EndsWith(".dll", StringComparison.Ordinal))
        {
            psi = new ProcessStartInfo("dotnet");
            psi.ArgumentList.Add(exeOrDll);
        }
        else psi = new ProcessStartInfo(exeOrDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        return psi;
    }

    static double TimeChild(ProcessStartInfo psi)
    {
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        double ms = sw.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException(psi.FileName + " exited with " + p.ExitCode);
        return ms;
    }

    static string Find(string dir, string name)
    {
        var exe = Path.Combine(dir, OperatingSystem.IsWindows() ? name + ".exe" : name);
        if (File.Exists(exe)) return exe;
        var dll = Path.Combine(dir, name + ".dll");
        return File.Exists(dll) ? dll : null;
    }

    static void RunStartup()
    {
        if (!NeedDisplay()) return;
        var root = RepoRoot();
        var game = root == null ? null : Find(Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0"), "mergebox");
        if (game == null) { Console.WriteLine("mergebox not built: dotnet build src/Desktop -c Release"); return; }
        var bare = Find(AppContext.BaseDirectory, "Bench");
        var data = Path.Combine(Path.GetTempPath(), "mergebox-bench-startup");
        const int runs = 7;
        var g = new List<double>(); var b = new List<double>(); var hl = new List<double>();
        // One warm-up each (disk cache), then alternate.
        TimeChild(Start(bare, "startup-bare"));
        TimeChild(Start(game, "--frames", "1", "--data-dir", data));
        for (int i = 0; i < runs; i++)
        {
            b.Add(TimeChild(Start(bare, "startup-bare")));
            g.Add(TimeChild(Start(game, "--frames", "1", "--data-dir", data)));
            hl.Add(TimeChild(Start(game, "--headless", "--frames", "1", "--data-dir", data)));
        }
        double mg = Median(g), mb = Median(b);
        Console.WriteLine($"bare Raylib-cs window, one frame:  {mb,8:F0} ms (median of {runs}, spawn to exit)");
        Console.WriteLine($"mergebox --frames 1:               {mg,8:F0} ms");
        Console.WriteLine($"ratio mergebox / bare:             {mg / mb,8:F2}");
        Console.WriteLine($"mergebox --headless --frames 1:    {Median(hl),8:F0} ms (the same start-up without window or GPU)");
    }

    static void RunPhases()
    {
        var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since() => (DateTime.UtcNow - start).TotalMilliseconds;
        var lines = new List<(double, string)>();
        Log.ToConsole = false;
        Log.Written += (_, text) => lines.Add((Since(), text));
        lines.Add((Since(), "(bench ready)"));
        var host = new HeadlessHost { FrameLimit = 1 };
        MergeBox.GameBoot.Start(Path.Combine(Path.GetTempPath(), "mergebox-bench-phases"));
        lines.Add((Since(), "(scene loaded)"));
        host.Run();
        lines.Add((Since(), "(first frame done)"));
        foreach (var (t, text) in lines) Console.WriteLine($"{t,8:F0} ms  {(text.Length > 90 ? text[..90] : text)}");
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    static void RunRender()
    {
        if (!NeedDisplay()) return;
        var font = new Font("saira", Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "Saira-Black.ttf"));
        var sw = Stopwatch.StartNew();
        SdfFont.For(new Font("saira", font.FilePath));
        Console.WriteLine($"label atlas (distance field, built once per font): {sw.Elapsed.TotalMilliseconds:F1} ms");
        var empty = MeasureFrames(font, balls: 0);
        var full = MeasureFrames(font, balls: 60);
        var bare = MeasureFrames(font, balls: 60, labels: false);
        var shared = MeasureFrames(font, balls: 60, labels: true, shareMesh: true);
        Console.WriteLine($"empty scene (camera only): 3D {empty.Draw3D:F2} ms, frame {empty.Frame:F2} ms, {empty.Alloc:F0} B allocated per frame");
        Console.WriteLine($"60 lit balls with labels:  3D {full.Draw3D:F2} ms, frame {full.Frame:F2} ms, {full.Calls} draws, {full.Alloc:F0} B allocated per frame");
        Console.WriteLine($"60 lit balls, no labels:   3D {bare.Draw3D:F2} ms, frame {bare.Frame:F2} ms");
        Console.WriteLine($"60 balls sharing one mesh and two materials (instanced), labels: 3D {shared.Draw3D:F2} ms, frame {shared.Frame:F2} ms, {shared.Calls} draws");
        Console.WriteLine($"ratio 60 balls / empty frame: {full.Frame / empty.Frame:F2}");
    }

    static (double Draw3D, double Frame, int Calls, double Alloc) MeasureFrames(Font font, int balls, bool labels = true, bool shareMesh = false)
    {
        EngineRuntime.Reset();
        Log.ToConsole = false;
        const int warm = 60, measured = 240;
        var host = new WindowHost(new WindowOptions { Title = "render bench", Width = 540, Height = 960, FrameLimit = warm + measured });
        if (!host.Open()) throw new InvalidOperationException("no window");
        Application.TargetFrameRate = 0;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Node.Position = new Vector3(0, 0, -28);
        cam.FieldOfView = 41.2f;
        new SceneObject("sun").AddComponent<Light>().Node.EulerAngles = new Vector3(35, 25, 0);
        var sphere = Mesh.CreateSphere(0.5f);
        var meshes = new List<Mesh>();
        var materials = new[] { new Material("Lit") { Color = Color.FromHex("#FF5A5F") }, new Material("Lit") { Color = Color.FromHex("#4D96FF") } };
        for (int i = 0; i < balls; i++)
        {
            var o = new SceneObject("ball" + i);
            o.Node.Position = new Vector3(-4.5f + (i % 8) * 1.3f, -8 + (i / 8) * 1.3f, 0);
            var r = o.AddComponent<MeshRenderer>();
            if (shareMesh)
            {
                r.Mesh = sphere;
                r.SharedMaterial = materials[i % 2];
            }
            else
            {
                var m = sphere.Clone();
                m.IsDynamic = true;
                meshes.Add(m);
                r.Mesh = m;
                r.Material.Color = materials[i % 2].Color;
                r.Material.SetColor("_ReflectColor", r.Material.Color);
            }
            if (!labels) continue;
            var t = new SceneObject("label", o.Node).AddComponent<TextMesh>();
            t.Font = font;
            t.Text = (2L << (i % 12)).ToString();
            t.CharacterSize = 0.5f;
            t.Node.LocalPosition = new Vector3(0, 0, -0.52f);
            t.Material.SetColor("_OutlineColor", new Color(0.3f, 0.1f, 0.1f));
        }
        int frame = 0;
        double draw3d = 0, frameMs = 0;
        long allocStart = 0, allocEnd = 0;
        int calls = 0;
        long last = 0;
        GameLoop.Register(LoopStage.EndOfFrame, 0, () =>
        {
            frame++;
            // A few balls wobble each frame: their vertices go to the GPU again.
            for (int k = 0; k < Math.Min(10, meshes.Count); k++) meshes[(frame + k) % meshes.Count].MarkChanged();
            long now = Stopwatch.GetTimestamp();
            if (frame == warm) allocStart = GC.GetAllocatedBytesForCurrentThread();
            if (frame > warm)
            {
                draw3d += Renderer.LastDrawMs;
                calls = Renderer.LastDrawCalls;
                frameMs += Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            }
            if (frame == warm + measured - 1) allocEnd = GC.GetAllocatedBytesForCurrentThread();
            last = now;
        });
        host.Run();
        int n = measured - 1;
        return (draw3d / n, frameMs / n, calls, (allocEnd - allocStart) / (double)(measured - 1));
    }
}
