using System.Diagnostics;

namespace SoundGen;

/// <summary>
/// Synthesises the game's sounds into a folder (default assets/Audio):
///   dotnet run -c Release --project tools/SoundGen -- [outDir]
/// Effects are 44.1 kHz 16-bit mono WAV. The music loop is rendered at 22.05 kHz mono; with oggenc
/// (vorbis-tools) on the path it is stored as OGG Vorbis, otherwise as WAV. Output is deterministic.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var outDir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("assets", "Audio"));
        Directory.CreateDirectory(outDir);

        Write(outDir, "button", Effects.Button(), 0.45f);
        Write(outDir, "return", Effects.Return(), 0.45f);
        Write(outDir, "merge", Effects.Merge(), 0.6f);
        Write(outDir, "explosion", Effects.Explosion(), 0.7f);
        Write(outDir, "luckyreward", Effects.LuckyReward(), 0.6f);
        Write(outDir, "levelup", Effects.LevelUp(), 0.6f);
        Write(outDir, "lucky", Effects.Lucky(), 0.45f);
        Write(outDir, "tick", Effects.Tick(), 0.5f);
        Write(outDir, "refuse", Effects.Refuse(), 0.5f);

        var music = Music.Render();
        // Subtracting the mean (not a filter) removes the offset without opening a seam at the loop point.
        float mean = music.Average();
        for (int i = 0; i < music.Length; i++) music[i] -= mean;
        Dsp.Normalise(music, 0.5f);
        var wav = Path.Combine(outDir, "bgm.wav");
        var ogg = Path.Combine(outDir, "bgm.ogg");
        Wav.Write(wav, music, Music.Rate);
        if (TryOggEnc(wav, ogg))
        {
            File.Delete(wav);
            Report("bgm", music, Music.Rate, ogg);
        }
        else
        {
            if (File.Exists(ogg)) File.Delete(ogg);
            Report("bgm", music, Music.Rate, wav);
        }
        return 0;
    }

    static void Write(string dir, string name, float[] samples, float peak)
    {
        Dsp.RemoveDc(samples);
        Dsp.Normalise(samples, peak);
        Dsp.Fade(samples, Effects.Rate, 0.002f, 0.03f);
        var path = Path.Combine(dir, name + ".wav");
        Wav.Write(path, samples, Effects.Rate);
        Report(name, samples, Effects.Rate, path);
    }

    static void Report(string name, float[] s, int rate, string path)
    {
        double sum = 0;
        float peak = 0;
        foreach (var v in s) { sum += v * v; peak = Math.Max(peak, Math.Abs(v)); }
        double rms = Math.Sqrt(sum / s.Length);
        Console.WriteLine($"{name,-12} {s.Length / (double)rate,6:0.000} s  peak {20 * Math.Log10(peak),6:0.0} dBFS  rms {20 * Math.Log10(rms),6:0.0} dBFS  {new FileInfo(path).Length / 1024,5} KB  {Path.GetFileName(path)}");
    }

    static bool TryOggEnc(string wav, string ogg)
    {
        try
        {
            var p = Process.Start(new ProcessStartInfo("oggenc", new[] { "-Q", "-q", "3", "-s", "1", "-o", ogg, wav })
            { RedirectStandardError = true, RedirectStandardOutput = true });
            if (p == null) return false;
            p.WaitForExit();
            return p.ExitCode == 0 && File.Exists(ogg);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
