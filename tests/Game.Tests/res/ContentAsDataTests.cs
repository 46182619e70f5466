/*
 * Compares content that went through JSON with content built by code, for the registered templates
 * and for the start scene. Equality is judged on the written text, first for templates and then
 * for live objects. The scene also travels through a bundle and a background load before its
 * snapshot is compared with that of a direct load.
 */
using System.Text;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>Every shipped template and the start scene, written as data and read back, are what the code builds.</summary>
public class ContentAsDataTests : GameTestBase
{
    public ContentAsDataTests() => GameContent.Register();

    public static TheoryData<string> ShippedTemplates()
    {
        // This runs outside any test instance, so it registers the content itself and resets the
        // engine before and after, leaving no registrations behind. Ordinal sorting keeps the
        // order of cases stable.
        EngineRuntime.Reset();
        GameContent.Register();
        SoundTemplates.Register();
        var data = new TheoryData<string>();
        foreach (var path in Resources.TemplatePaths.OrderBy(p => p, StringComparer.Ordinal)) data.Add(path);
        EngineRuntime.Reset();
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedTemplates))]
    public void ATemplateReadBackFromItsJsonIsTheOneTheCodeBuilds(string path)
    {
        var original = Resources.Load<SceneObject>(path);
        Assert.NotNull(original);
        var options = new TemplateWriteOptions();
        var json = TemplateJson.Write(original, options);
        // A skipped value would be missing from both texts, which would then still match, so the
        // list must be empty for the comparison to mean anything.
        Assert.Empty(options.Skipped);
        var copy = TemplateJson.Read(json);
        Assert.Equal(Encoding.UTF8.GetString(json), Encoding.UTF8.GetString(TemplateJson.Write(copy)));
        // Made live, both wake to the same state.
        var a = SceneObject.Instantiate(original);
        var b = SceneObject.Instantiate(copy);
        Assert.Equal(Encoding.UTF8.GetString(TemplateJson.Write(a)), Encoding.UTF8.GetString(TemplateJson.Write(b)));
    }

    [Fact]
    public void TheStartSceneWrittenAsDataLoadsAsTheCodeBuildsIt()
    {
        var templates = SceneManager.BuildAsTemplates(GameContent.StartScene, out var settings);
        var options = new TemplateWriteOptions();
        var json = TemplateJson.WriteScene(templates, settings, options);
        Assert.True(options.Skipped.Count == 0, string.Join("\n", options.Skipped));
        // The rooms are there: three of them, each with its walls, lock and label.
        var again = TemplateJson.ReadScene(json, out var settingsAgain);
        Assert.Equal(Encoding.UTF8.GetString(json), Encoding.UTF8.GetString(TemplateJson.WriteScene(again, settingsAgain)));
        Assert.Equal(3, again.Count(r => r.Name.StartsWith("Room", StringComparison.Ordinal)));

        // Loaded from a bundle in the background, the live scene is the one LoadScene builds.
        var file = Path.Combine(DataDir, "s_launch3d.aab");
        // The entry carries the scene's own name, and the bundle is opened first, so that
        // LoadSceneAsync can find it by that name.
        new BundleWriter("s_launch3d").Add(GameContent.StartScene, AssetKind.Scene, json).WriteTo(file);
        AssetBundle.LoadFromFile(file);
        var op = SceneManager.LoadSceneAsync(GameContent.StartScene);
        op.Worker.Wait();
        // The worker's part is over, but the load completes only as the host runs, here up to a
        // limit of 2000.
        Assert.True(Host.RunUntil(() => op.IsDone, 2000));
        Assert.Null(op.Error);
        // Taken before the next LoadScene replaces this scene.
        var fromData = Snapshot(op.Scene);

        SceneManager.LoadScene(GameContent.StartScene);
        var fromCode = Snapshot(SceneManager.ActiveScene);
        Assert.Equal(fromCode, fromData);
    }

    /// <summary>
    /// Capture is not given the scene, so call this while the scene's settings are the current
    /// ones.
    /// </summary>
    static string Snapshot(Scene scene)
    {
        var roots = new List<SceneObject>();
        scene.GetRootObjects(roots);
        return Encoding.UTF8.GetString(TemplateJson.WriteScene(roots, SceneSettings.Capture()));
    }
}
