using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// The skin shop's preview scene "skinView": a camera that draws only the layer "shop", the node
/// "ballRoot" that the shop fills with six balls, and a floor with two walls for them to land on.
/// Model units: the shop shows the scene at scale 52 in its shape "modelGraph" (a shape 360 x 180
/// units, centred on the origin) and 40 units below the shape's centre, so one model unit is 52 of
/// the shape's units and the shape sees about x -3.5..3.5 and y -0.96..2.5 of the scene.
/// </summary>
public static class ShopContent
{
    public const string SkinViewPath = "skinView";

    /// <summary>Top of the floor: a little above the shape's lower edge, on the shelf the package draws there.</summary>
    public const float FloorTop = -0.67f;
    /// <summary>Inner faces of the walls, just outside the shape's sides.</summary>
    public const float WallX = 3.45f;
    /// <summary>Where the balls start: the shop spawns them at x -3..2 and y -2..2 around this node.</summary>
    public static readonly Vector3 BallRootPos = new(0.5f, 2.1f, 0f);
    /// <summary>A floor with some give: the balls land with a soft bounce or two.</summary>
    public const float FloorBounciness = 0.45f;

    public static void Register() => Resources.RegisterTemplate(SkinViewPath, BuildSkinView);

    static SceneObject BuildSkinView()
    {
        var root = new SceneObject(SkinViewPath);

        var camObj = new SceneObject("camera", root.Node);
        var cam = camObj.AddComponent<Camera>();
        cam.CullingMask = Layers.GetMask("shop");
        // Transparent: the shop's panel shows behind the balls.
        cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);

        var ballRoot = new SceneObject("ballRoot", root.Node);
        ballRoot.Node.LocalPosition = BallRootPos;

        const float thick = 1f;
        var floor = new SceneObject("floor", root.Node);
        floor.Node.LocalPosition = new Vector3(0f, FloorTop - thick / 2f, 0f);
        var fc = floor.AddComponent<BoxCollider>();
        fc.Size = new Vector3(WallX * 2f + 2f, thick, 3f);
        fc.Material = new PhysicsMaterial(0.4f, FloorBounciness);
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = new SceneObject(side < 0 ? "wallLeft" : "wallRight", root.Node);
            wall.Node.LocalPosition = new Vector3(side * (WallX + thick / 2f), 3f, 0f);
            var wc = wall.AddComponent<BoxCollider>();
            wc.Size = new Vector3(thick, 10f, 3f);
            wc.Material = new PhysicsMaterial(0.2f, 0.3f);
        }
        return root;
    }
}
