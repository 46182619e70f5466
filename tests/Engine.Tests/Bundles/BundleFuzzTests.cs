/*
 * Overwrites random bytes of one good bundle, or of one template inside it, and feeds the result
 * to the loader or to TemplateJson.Read. Each sample damages a fresh clone, and sampling stays on
 * one thread because the samples share a file path or the World.
 */
using System.Text;
using CsCheck;
using Engine;

namespace Engine.Tests;

/// <summary>
/// Damaged copies of real bundles and templates: whatever the damage, opening and reading answer
/// (an asset, or null with a reason) and never throw.
/// </summary>
public class BundleFuzzTests : EngineTest
{
    /// <summary>
    /// Must stay above the generators: static fields initialise in textual order, and both read
    /// Good.Length.
    /// </summary>
    static readonly byte[] Good = AssetBundleTests.EveryKind();

    /// <summary>Up to eight bytes overwritten, and perhaps the end cut off.</summary>
    static readonly Gen<(int Pos, byte Value)[]> Flips = Gen.Select(Gen.Int[0, Good.Length - 1], Gen.Byte).Array[1, 8];
    /// <summary>
    /// Three samples in four keep the full length; the rest are cut anywhere, down to an empty
    /// file.
    /// </summary>
    static readonly Gen<int> Cut = Gen.Frequency((3, Gen.Const(Good.Length)), (1, Gen.Int[0, Good.Length]));

    [Fact]
    public void DamagedBundlesNeverThrow()
    {
        var path = Path.Combine(Path.GetTempPath(), "fuzz-" + Guid.NewGuid().ToString("N") + ".aab");
        try
        {
            Gen.Select(Flips, Cut).Sample((flips, cut) =>
            {
                var bytes = (byte[])Good.Clone();
                foreach (var (pos, value) in flips) bytes[pos] = value;
                File.WriteAllBytes(path, bytes[..cut]);
                if (!AssetBundle.TryLoadFromFile(path, 0, out var b, out var error)) return !string.IsNullOrEmpty(error);
                try
                {
                    foreach (var a in b.Assets)
                    {
                        var asset = b.LoadAsset(a.Name, null);
                        // A null asset is a valid answer only if LastError gives a reason.
                        if (asset == null && string.IsNullOrEmpty(b.LastError)) return false;
                    }
                    return true;
                }
                finally { b.Unload(true); }
            }, iter: 300, threads: 1);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void DamagedTemplatesThrowOnlyTemplateErrors()
    {
        var bundle = AssetBundle.LoadFromMemory(Good, "every");
        var text = bundle.LoadBytes("thing");
        bundle.Unload(true);
        Gen.Select(Gen.Int[0, text.Length - 1], Gen.Byte).Array[1, 6].Sample(flips =>
        {
            var bytes = (byte[])text.Clone();
            foreach (var (pos, value) in flips) bytes[pos] = value;
            // Only TemplateException is caught, so another type fails the sample.
            try { TemplateJson.Read(bytes); }
            catch (TemplateException) { }
            // Checked after success and failure alike: reading must leave no live root.
            return World.RootCount == 0;
        }, iter: 500, threads: 1);
    }
}
