/*
 * Gives the audio tests a playable file without a stored asset: a 44-byte PCM header followed by
 * interleaved 16-bit samples of a 440 Hz sine, the same in each channel.
 */
namespace Engine.Tests;

/// <summary>Writes small sound files into a temporary content folder.</summary>
static class AudioTestFiles
{
    /// <summary>A 16-bit mono WAV of a quiet sine.</summary>
    public static void WriteWav(string path, float seconds, int rate = 22050, int channels = 1)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        int frames = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        // Two bytes per sample: 0.5 s at 22050 Hz mono is 11025 frames and 22050 bytes, so the
        // RIFF size is 22086.
        int data = frames * channels * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                w.Write((short)(3000 * Math.Sin(2 * Math.PI * 440 * i / rate)));
    }
}
