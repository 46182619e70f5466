using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A sound asset: a WAV or OGG Vorbis file under the content folder ("Audio/merge" answers
/// assets/Audio/merge.wav or .ogg). Only the header is read at load time, so loading works without an
/// audio device; the samples are decoded by the audio backend when the clip first plays. Clips longer
/// than <see cref="StreamThreshold"/> seconds (music) are streamed from the file instead of decoded
/// whole.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Clips longer than this many seconds stream from their file.</summary>
    public const float StreamThreshold = 10f;

    public AudioClip(string name, string filePath, int frequency, int channels, long frames)
    {
        Name = name;
        FilePath = filePath;
        Frequency = frequency;
        Channels = channels;
        Frames = frames;
        Length = frequency > 0 ? (float)(frames / (double)frequency) : 0f;
    }

    public string Name { get; }
    /// <summary>The file the samples come from (for a clip read from a bundle, a description of it).</summary>
    public string FilePath { get; }
    /// <summary>The encoded file held in memory (a clip read from a bundle), or null for a clip on disk.</summary>
    internal byte[] Data { get; private set; }
    /// <summary>".wav" or ".ogg" for a clip in memory.</summary>
    internal string FileType { get; private set; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public long Frames { get; }
    /// <summary>Duration in seconds.</summary>
    public float Length { get; }
    /// <summary>True when the clip plays as a stream from its file (long clips).</summary>
    public bool Streamed => Length > StreamThreshold;

    public override string ToString() => Name;

    /// <summary>
    /// A clip from the bytes of a WAV or OGG Vorbis file (a bundle's sound), kept in memory; the header is
    /// checked as for a file. Throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static AudioClip FromBytes(string name, byte[] data, string description = null)
    {
        if (data == null || data.Length < 12) throw new InvalidDataException("too short for a sound");
        using var stream = new MemoryStream(data, writable: false);
        var where = description ?? name;
        AudioClip clip;
        try
        {
            if (data.AsSpan(0, 4).SequenceEqual("RIFF"u8)) { clip = ReadWav(name, where, stream); clip.FileType = ".wav"; }
            else if (data.AsSpan(0, 4).SequenceEqual("OggS"u8)) { clip = ReadOgg(name, where, stream); clip.FileType = ".ogg"; }
            else throw new InvalidDataException("not a WAV or OGG file");
        }
        catch (EndOfStreamException e) { throw new InvalidDataException("the sound ends early", e); }
        catch (ArgumentException e) { throw new InvalidDataException("damaged sound header", e); }
        clip.Data = data;
        return clip;
    }

    /// <summary>Frees the decoded samples the sound device holds for this clip (its sources stop).</summary>
    public void Unload() => Audio.ReleaseClip(this);

    /// <summary>Reads the header of a WAV or OGG Vorbis file. Throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static AudioClip LoadFile(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        using var stream = File.OpenRead(file);
        var head = new byte[4];
        if (stream.Read(head, 0, 4) < 4) throw new InvalidDataException("file too short");
        stream.Position = 0;
        if (head.AsSpan().SequenceEqual("RIFF"u8)) return ReadWav(name, file, stream);
        if (head.AsSpan().SequenceEqual("OggS"u8)) return ReadOgg(name, file, stream);
        throw new InvalidDataException("not a WAV or OGG file");
    }

    static AudioClip ReadWav(string name, string file, Stream stream)
    {
        using var r = new BinaryReader(stream);
        r.ReadBytes(4);
        r.ReadUInt32();
        if (!r.ReadBytes(4).AsSpan().SequenceEqual("WAVE"u8)) throw new InvalidDataException("not a WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        while (stream.Position + 8 <= stream.Length)
        {
            var id = r.ReadBytes(4);
            long size = r.ReadUInt32();
            long next = stream.Position + size + (size & 1);
            if (id.AsSpan().SequenceEqual("fmt "u8))
            {
                format = r.ReadUInt16();
                channels = r.ReadUInt16();
                rate = (int)r.ReadUInt32();
                r.ReadUInt32();
                r.ReadUInt16();
                bits = r.ReadUInt16();
            }
            else if (id.AsSpan().SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || bits <= 0) throw new InvalidDataException("data before a valid fmt chunk");
                // PCM (1), IEEE float (3) or the extensible header (0xFFFE) that carries either.
                if (format != 1 && format != 3 && format != 0xFFFE) throw new InvalidDataException("unsupported WAV encoding " + format);
                size = Math.Min(size, stream.Length - stream.Position);
                return new AudioClip(name, file, rate, channels, size / (channels * (bits / 8)));
            }
            stream.Position = next;
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>Sample rate from the Vorbis identification header; length from the last page's granule position.</summary>
    static AudioClip ReadOgg(string name, string file, Stream stream)
    {
        var first = new byte[Math.Min(4096, (int)stream.Length)];
        stream.ReadExactly(first);
        if (first.Length < 28) throw new InvalidDataException("file too short");
        int segments = first[26];
        int packet = 27 + segments;
        if (first.Length < packet + 16 || first[packet] != 1 || !first.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("not an OGG Vorbis file");
        int channels = first[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(first.AsSpan(packet + 12));
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("bad Vorbis header");

        int tailSize = (int)Math.Min(stream.Length, 65536);
        var tail = new byte[tailSize];
        stream.Position = stream.Length - tailSize;
        stream.ReadExactly(tail);
        long granule = -1;
        for (int i = tailSize - 27; i >= 0; i--)
        {
            if (tail[i] == 'O' && tail[i + 1] == 'g' && tail[i + 2] == 'g' && tail[i + 3] == 'S')
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
                if (granule >= 0) break;
            }
        }
        if (granule < 0) throw new InvalidDataException("no final OGG page");
        return new AudioClip(name, file, rate, channels, granule);
    }
}
