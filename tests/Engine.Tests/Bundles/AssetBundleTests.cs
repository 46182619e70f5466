/*
 * Builds bundles in memory, saves them to a temporary folder and checks how AssetBundle opens,
 * reads, unloads and refuses them. EveryKind makes the well-formed bundle that most tests start
 * from, and Save turns bytes into a path for the loaders. Hostile yields damaged or lying archives
 * together with the entry the error must name and whether the refusal comes at opening or only at
 * loading. FindLocalData locates an entry's compressed bytes so that a test can damage just those.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace Engine.Tests;

public class AssetBundleTests : EngineTest
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "engine-bundles-" + Guid.NewGuid().ToString("N"));

    public AssetBundleTests() => Directory.CreateDirectory(dir);

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    sealed class Spinner : Component
    {
        public float speed = 2f;
        /// <summary>
        /// Points at another object of the same template, which makes it possible to see whether
        /// loading and cloning keep such references right.
        /// </summary>
        public SceneObject target;
    }

    /// <summary>One asset of every kind.</summary>
    internal static byte[] EveryKind()
    {
        var mesh = Mesh.CreateQuad(2f, 1f);
        var clip = new AnimationClip { Name = "pop", Length = 0.5f };
        clip.Tracks.Add(new AnimationTrack { Path = "", Property = AnimatedProperty.Scale, Keys = { new AnimationKey { Time = 0, Value = new Vector4(1, 1, 1, 0) }, new AnimationKey { Time = 0.5f, Value = new Vector4(2, 2, 2, 0), Ease = Ease.OutBack } } });
        // Objects made between BeginTemplate and EndTemplate belong to a template and not to the
        // live world. The finally block ends that mode even if building throws, so later objects
        // are not caught in it.
        World.BeginTemplate();
        SceneObject thing;
        try
        {
            thing = new SceneObject("thing");
            var child = new SceneObject("child", thing.Node);
            var r = child.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = new Material("Unlit") { Name = "m" };
            thing.AddComponent<Spinner>().target = child;
        }
        finally { World.EndTemplate(); }
        // The names differ in case on purpose: the texture is added as "Red", but the material
        // refers to "red" and the sprite to "Red", and both must find it. A kind added here also
        // changes the count of eight in the LoadAllAssets check.
        return new BundleWriter("every")
            .AddText("Notes", "hello")
            .Add("Red", AssetKind.Texture, BundleFiles.Png(4, 2, new Color32(255, 0, 0, 255)))
            .AddMesh("quad", mesh)
            .Add("beep", AssetKind.AudioClip, BundleFiles.Wav())
            .Add("pop", AssetKind.AnimationClip, Encoding.UTF8.GetBytes(clip.ToJson()))
            .Add("mat", AssetKind.Material, Encoding.UTF8.GetBytes("{\"name\":\"mat\",\"shader\":\"Lit\",\"colors\":{\"_Color\":[1,0.5,0,1]},\"textures\":{\"_MainTex\":{\"$asset\":\"red\"}}}"))
            .Add("redsprite", AssetKind.Sprite, Encoding.UTF8.GetBytes("{\"texture\":\"Red\",\"rect\":[1,0,2,2],\"pivot\":[0.5,0]}"))
            .AddTemplate("thing", thing)
            .ToBytes();
    }

    string Save(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void AssetsLoadByNameInAnyCaseAndByKind()
    {
        var b = AssetBundle.LoadFromFile(Save("every.aab", EveryKind()));
        Assert.NotNull(b);
        Assert.Equal("every", b.Name);
        // An open bundle is found by its name in any case, with or without the extension.
        Assert.Same(b, AssetBundle.FindOpen("EVERY.aab"));

        var red = b.LoadAsset<Texture2D>("RED");
        Assert.Equal((4, 2), (red.Width, red.Height));
        // The far corner of the 4 by 2 picture, so the whole of it must have been decoded.
        Assert.Equal(new Color32(255, 0, 0, 255), red.GetPixel(3, 1));
        // A second load returns the same object, and the material and sprite below must share it
        // too instead of decoding copies.
        Assert.Same(red, b.LoadAsset<Texture2D>("red"));
        Assert.Equal(4, b.LoadAsset<Mesh>("quad").VertexCount);
        Assert.Equal(0.1f, b.LoadAsset<AudioClip>("beep").Length, 3);
        Assert.Equal(Ease.OutBack, b.LoadAsset<AnimationClip>("pop").Tracks[0].Keys[1].Ease);
        var mat = b.LoadAsset<Material>("mat");
        Assert.Same(red, mat.MainTexture);
        var sprite = b.LoadAsset<Sprite>("redsprite");
        Assert.Same(red, sprite.Texture);
        Assert.Equal(new Rect(1, 0, 2, 2), sprite.Rect);
        Assert.Equal("hello", b.LoadAsset<TextAsset>("notes").Text);

        // A kind asked for under the wrong type answers null and says why.
        Assert.Null(b.LoadAsset<Mesh>("red"));
        // LastError belongs to the bundle, so it is read before the next failing load can replace
        // it.
        Assert.Contains("is a Texture, not a Mesh", b.LastError);
        Assert.Null(b.LoadAsset<Mesh>("nothing"));
        Assert.Single(b.LoadAllAssets<Texture2D>());
        Assert.Equal(8, b.LoadAllAssets<object>().Length);
    }

    [Fact]
    public void ATemplateOfABundleIsInstantiatedLikeAnyOther()
    {
        var b = AssetBundle.LoadFromFile(Save("every.aab", EveryKind()));
        var template = b.LoadAsset<SceneObject>("thing");
        Assert.True(template.IsTemplate);
        var live = SceneObject.Instantiate(template);
        var spin = live.GetComponent<Spinner>();
        // The reference must lead to the clone's own child; left pointing at the template's child,
        // the two objects would differ.
        Assert.Same(live.Node.GetChild(0).Object, spin.target);
        Assert.Equal(4, live.Node.GetChild(0).Object.GetComponent<MeshRenderer>().Mesh.VertexCount);
    }

    [Fact]
    public void ABundleInsideALargerFileOpensAtItsOffset()
    {
        var bundle = EveryKind();
        var head = new byte[1000];
        // A fixed seed gives the same leading bytes in each run, so the refusal at offset 0 does
        // not depend on luck.
        new Random(3).NextBytes(head);
        var path = Save("packed.bin", head.Concat(bundle).ToArray());
        Assert.True(AssetBundle.TryLoadFromFile(path, 1000, out var b, out _));
        Assert.Equal("hello", b.LoadAsset<TextAsset>("Notes").Text);
        b.Unload(true);
        Assert.False(AssetBundle.TryLoadFromFile(path, 0, out _, out var e0));
        Assert.Contains("not a bundle archive", e0);
        // One byte too far is refused as well: the bundle has to start exactly at the offset.
        Assert.False(AssetBundle.TryLoadFromFile(path, 1001, out _, out _));
        // This offset equals the length of the file, the first position with nothing left to read.
        Assert.False(AssetBundle.TryLoadFromFile(path, (ulong)(head.Length + bundle.Length), out _, out var past));
        Assert.Contains("past the end", past);
    }

    [Theory]
    [InlineData(0UL)]
    [InlineData(1000UL)]
    public void EveryEntryOfABundleLargerThanItsReadTailComesBackWhole(ulong offset)
    {
        // The end of a bundle file is read once at opening; entries lie below that part, across
        // its start, and inside it. Stored (random bytes do not deflate) so sizes are what is read.
        var rng = new Random(7);
        // The sizes add up to 62,006 bytes, which is why the bundle must exceed 60,000 below; a
        // smaller result would mean that the data had been compressed after all.
        var sizes = new[] { 30_000, 3_000, 9_000, 5, 20_000, 1 };
        var writer = new BundleWriter("big");
        var data = new List<byte[]>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var bytes = new byte[sizes[i]];
            rng.NextBytes(bytes);
            data.Add(bytes);
            writer.Add("part" + i, AssetKind.Text, bytes);
        }
        var bundle = writer.ToBytes();
        Assert.True(bundle.Length > 60_000);
        // Empty at offset 0, so one body covers both a bundle on its own and one behind other
        // data.
        var head = new byte[offset];
        rng.NextBytes(head);
        var path = Save("big.bin", head.Concat(bundle).ToArray());
        Assert.True(AssetBundle.TryLoadFromFile(path, offset, out var b, out var error), error);
        // Last first, then the rest, then again: reads at any position in any order.
        foreach (var i in new[] { 5, 4, 0, 3, 1, 2, 0, 5 })
            Assert.Equal(data[i], b.LoadBytes("part" + i));
        b.Unload(true);
    }

    [Fact]
    public void ABackgroundOpenCompletesOnTheMainThreadInALaterFrame()
    {
        var path = Save("every.aab", EveryKind());
        int main = Environment.CurrentManagedThreadId, ranOn = -1;
        var request = AssetBundle.LoadFromFileAsync(path);
        request.Completed += r => ranOn = Environment.CurrentManagedThreadId;
        Assert.False(request.IsDone);
        request.Worker.Wait();
        // The worker has finished, yet the request is not done: completion is handed over by a
        // frame on the main thread, where the handler then runs.
        Assert.False(request.IsDone);
        request.Worker.Wait();
        Assert.True(Host.RunUntil(() => request.IsDone, 2));
        Assert.Equal(main, ranOn);
        Assert.NotNull(request.AssetBundle);
        Assert.Same(request.AssetBundle, AssetBundle.FindOpen("every"));
        // Added after completion, a handler runs at once.
        bool late = false;
        request.Completed += _ => late = true;
        Assert.True(late);

        // A failed opening completes in the same way, with a null bundle and an error, so code
        // that waits for IsDone does not hang.
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(dir, "none.aab"));
        missing.Worker.Wait();
        Assert.True(Host.RunUntil(() => missing.IsDone, 2));
        Assert.Null(missing.AssetBundle);
        Assert.Contains("cannot be opened", missing.Error);
    }

    [Fact]
    public void UnloadKeepsOrDropsWhatWasLoaded()
    {
        var path = Save("every.aab", EveryKind());
        var kept = AssetBundle.LoadFromFile(path);
        var template = kept.LoadAsset<SceneObject>("thing");
        var text = kept.LoadAsset<TextAsset>("Notes");
        kept.Unload(false);
        // Unload takes the bundle off the list of open ones even if its objects are kept, and the
        // closed bundle answers null even for an asset it had already loaded.
        Assert.Null(AssetBundle.FindOpen("every"));
        Assert.Null(kept.LoadAsset<TextAsset>("Notes"));
        // Loaded objects outlive the file.
        Assert.False(template.IsDestroyed);
        Assert.NotNull(SceneObject.Instantiate(template));
        Assert.Equal("hello", text.Text);

        // The same path can be opened again after the unload. This time the argument is true,
        // which destroys the loaded template with the bundle.
        var dropped = AssetBundle.LoadFromFile(path);
        var t2 = dropped.LoadAsset<SceneObject>("thing");
        dropped.Unload(true);
        Assert.True(t2.IsDestroyed);
    }

    public static IEnumerable<object[]> Hostile()
    {
        byte[] good = EveryKind();
        // Repetitive, so it deflates well; the cases that alter compressed data or sizes rely on
        // that.
        var text = Encoding.UTF8.GetBytes("some text that is long enough to be deflated into something smaller, some text, some text");
        // Makes an archive with one asset "a" stored under the given entry name. The manifest
        // states the true length unless size is given, which is how a case lies about it.
        byte[] WithManifest(string entry, byte[] data, string kind = "Text", long? size = null)
            => BundleFiles.Zip(("manifest.json", BundleFiles.Manifest(("a", kind, entry, size ?? data.Length))), (entry, data));
        // name, bytes, offset, entry named in the error, fails at open (else at LoadAsset("a"))
        yield return new object[] { "truncated", good[..(good.Length / 2)], 0UL, "", true };
        yield return new object[] { "empty file", Array.Empty<byte>(), 0UL, "", true };
        yield return new object[] { "not a zip", text, 0UL, "", true };
        yield return new object[] { "parent path", WithManifest("../evil.txt", text), 0UL, "../evil.txt", true };
        yield return new object[] { "parent inside", WithManifest("a/../../evil.txt", text), 0UL, "a/../../evil.txt", true };
        yield return new object[] { "rooted", WithManifest("/etc/evil.txt", text), 0UL, "/etc/evil.txt", true };
        yield return new object[] { "drive", WithManifest("C:/evil.txt", text), 0UL, "C:/evil.txt", true };
        yield return new object[] { "backslash", WithManifest("..\\evil.txt", text), 0UL, "..\\evil.txt", true };
        yield return new object[] { "no manifest", BundleFiles.Zip(("a.txt", text)), 0UL, "manifest.json", true };
        yield return new object[] { "manifest not json", BundleFiles.Zip(("manifest.json", text)), 0UL, "manifest.json", true };
        yield return new object[] { "manifest size lie", WithManifest("a.txt", text, size: 3), 0UL, "a.txt", true };
        yield return new object[] { "manifest unknown kind", WithManifest("a.txt", text, kind: "Weapon"), 0UL, "manifest.json", true };
        // A kind has to be given by name: a parser that also took numbers for enum values would
        // let "3" through.
        yield return new object[] { "manifest kind number", WithManifest("a.txt", text, kind: "3"), 0UL, "manifest.json", true };
        yield return new object[] { "manifest names a missing entry", BundleFiles.Zip(("manifest.json", BundleFiles.Manifest(("a", "Text", "b.txt", 4)))), 0UL, "b.txt", true };
        // Asset names ignore case, so "a" and "A" are the same name and would make a lookup
        // ambiguous.
        yield return new object[] { "manifest lists a name twice", BundleFiles.Zip(("manifest.json", BundleFiles.Manifest(("a", "Text", "a.txt", text.Length), ("A", "Text", "a.txt", text.Length))), ("a.txt", text)), 0UL, "manifest.json", true };
        // The archive says an entry inflates to 100 MB: refused before anything is inflated.
        yield return new object[] { "inflates past the limit", BundleFiles.SetStatedSize(WithManifest("a.txt", text, size: 100 << 20), "a.txt", 100u << 20), 0UL, "a.txt", true };
        // Archive and manifest agree on 10 bytes, the data inflates further.
        yield return new object[] { "inflates past its stated size", BundleFiles.SetStatedSize(WithManifest("a.txt", text, size: 10), "a.txt", 10), 0UL, "a.txt", false };
        // Here and in the next two cases the archive and manifest agree, so opening succeeds and
        // only decoding the asset can fail.
        yield return new object[] { "a texture that is text", WithManifest("a.png", text, kind: "Texture"), 0UL, "a.png", false };
        yield return new object[] { "a mesh that is text", WithManifest("a.mesh", text, kind: "Mesh"), 0UL, "a.mesh", false };
        yield return new object[] { "a template that is text", WithManifest("a.json", text, kind: "Template"), 0UL, "a.json", false };
        var damaged = WithManifest("a.txt", text);
        // A byte of the deflated data (after the local header and the entry's name) turned over.
        int at = FindLocalData(damaged, "a.txt");
        // Flips bits a few bytes into the compressed data and leaves headers and sizes alone, so
        // the damage can only show when the entry is read.
        damaged[at + 3] ^= 0x5A;
        yield return new object[] { "damaged data", damaged, 0UL, "a.txt", false };
        yield return new object[] { "wrong offset", good, 7UL, "", true };
    }

    /// <summary>
    /// Returns the index of an entry's first data byte. A local header is 30 bytes starting with
    /// "PK", 3, 4, then come the name and an extra field whose length stands at byte 28. A header
    /// at 200 for "a.txt" with no extra field gives 200 + 30 + 5 + 0 = 235.
    /// </summary>
    static int FindLocalData(byte[] zip, string entry)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        for (int i = 0; i + 30 < zip.Length; i++)
            if (zip[i] == 0x50 && zip[i + 1] == 0x4b && zip[i + 2] == 3 && zip[i + 3] == 4
                && zip.AsSpan(i + 30, name.Length).SequenceEqual(name))
                return i + 30 + name.Length + BitConverter.ToUInt16(zip, i + 28);
        throw new InvalidOperationException("entry not found");
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileBundlesAreRefusedNamingTheEntry(string name, byte[] bytes, ulong offset, string entry, bool atOpen)
    {
        var path = Save(name.Replace(' ', '_') + ".aab", bytes);
        bool opened = AssetBundle.TryLoadFromFile(path, offset, out var bundle, out var error);
        if (atOpen)
        {
            Assert.False(opened, name);
            Assert.Null(bundle);
            // An empty entry marks a case where the archive as a whole is refused and there is no
            // entry to name.
            if (entry.Length > 0) Assert.Contains("'" + entry + "'", error);
            Assert.Null(AssetBundle.FindOpen(Path.GetFileNameWithoutExtension(path)));
        }
        else
        {
            Assert.True(opened, name + ": " + error);
            // The kind is left open with null, so the refusal comes from the data and not from a
            // mismatch of types.
            Assert.Null(bundle.LoadAsset("a", null));
            Assert.Contains("'" + entry + "'", bundle.LastError);
        }
        // The bundle lies in dir, so "../evil.txt" taken from there would land in its parent
        // folder.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(dir)!, "evil.txt", SearchOption.TopDirectoryOnly));
    }

    [Fact]
    public void ADamagedEntrySpoilsOnlyItsOwnAsset()
    {
        // 240 bytes of one repeated word, which deflate to a short stream, so the changed byte
        // below falls on compressed data.
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("words ", 40)));
        var zip = BundleFiles.Zip(("manifest.json", BundleFiles.Manifest(("a", "Text", "a.txt", text.Length), ("b", "Text", "b.txt", text.Length))), ("a.txt", text), ("b.txt", text));
        zip[FindLocalData(zip, "a.txt") + 2] ^= 0x33;
        // Entries are read when asked for: the damage shows only then, and only for its asset.
        Assert.True(AssetBundle.TryLoadFromFile(Save("two.aab", zip), 0, out var b, out var error), error);
        Assert.Null(b.LoadAsset<TextAsset>("a"));
        Assert.Contains("'a.txt'", b.LastError);
        // The second entry has the same content but its own compressed bytes, and must still come
        // back whole after the first has failed.
        Assert.Equal(text, b.LoadAsset<TextAsset>("b").Bytes);
    }
}
