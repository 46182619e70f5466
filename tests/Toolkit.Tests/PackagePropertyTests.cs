/*
 * Damages the Demo package file at random and checks that loading either refuses it with an error
 * line or yields components that can be built, shown for a frame and disposed. Two generators feed
 * one sample loop, which rewrites the package file in a temporary copy of the folder, so the other
 * files stay whole. An exception anywhere in the loop fails the test.
 */
using CsCheck;
using Engine;

namespace Toolkit.Tests;

/// <summary>Damaged package files: the package is refused or its items build, with an error line for what could not be read; never an exception.</summary>
public class PackagePropertyTests : ToolkitTest
{
    [Fact]
    public void A_damaged_package_file_is_refused_or_builds_what_it_can()
    {
        Assert.NotNull(LoadPackage("Kit"));
        var source = Path.Combine(Application.ContentPath, "UI", "Demo");
        var good = File.ReadAllText(Path.Combine(source, UIPackage.PackageFileName));
        var dir = Path.Combine(Path.GetTempPath(), "toolkit-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(source)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        try
        {
            // Damage that keeps the file JSON (digits for digits, letters for letters: other names, sizes,
            // references, kinds) as well as damage that breaks it (any character, a cut).
            var kept = Gen.Select(Gen.Int[0, good.Length - 1], Gen.Int[0, 25]).Array[1, 8].Select(flips =>
            {
                var chars = good.ToCharArray();
                foreach (var (pos, k) in flips)
                {
                    char c = chars[pos];
                    // k runs from 0 to 25, so 17 turns a digit into 7 and a lower-case letter into
                    // r. Quotes, brackets and capitals are left alone.
                    if (char.IsAsciiDigit(c)) chars[pos] = (char)('0' + k % 10);
                    else if (char.IsAsciiLetterLower(c)) chars[pos] = (char)('a' + k);
                }
                return new string(chars);
            });
            var broken = Gen.Select(Gen.Int[0, good.Length - 1], Gen.Char['\0', '\u00ff']).Array[1, 4].Select(Gen.Int[0, good.Length]).Select((flips, cut) =>
            {
                var chars = good.ToCharArray();
                foreach (var (pos, ch) in flips) chars[pos] = ch;
                // The cut runs from 0, an empty file, to the full length, where only the swapped
                // characters do damage.
                return new string(chars)[..cut];
            });
            int built = 0;
            Gen.Frequency((3, kept), (1, broken)).Sample(text =>
            {
                File.WriteAllText(Path.Combine(dir, UIPackage.PackageFileName), text);
                // Every round drops the package of the round before and empties the log, so the
                // errors counted below belong to this text alone.
                UIPackage.RemovePackage("Demo");
                lock (Logged) Logged.Clear();
                var pkg = UIPackage.AddPackage("Demo", new FolderPackageSource(dir));
                if (pkg == null) return Errors.Count > 0;
                // A plain increment, and the folder and package name are shared too, so the
                // sampling has to stay on one thread.
                built++;
                foreach (var item in pkg.Items)
                {
                    if (item.Type != PackageItemType.Component) continue;
                    var o = UIPackage.CreateObject("Demo", item.Name);
                    UIRoot.Instance.AddChild(o);
                    Host.Step();
                    o?.Dispose();
                }
                return true;
            }, iter: 200, threads: 1);
            // Without this floor the test would also pass if every text were refused and nothing
            // was ever built.
            Assert.True(built > 50, "only " + built + " damaged packages were read at all");
        }
        finally { Directory.Delete(dir, true); }
    }
}
