/*
 * Measures each ball model's drawn outline from its mesh vertices and compares it with the radius
 * of its sphere collider. Reach projects the vertices onto evenly spaced directions in the XY
 * plane, and the test divides the smallest and largest reach by the scaled radius. It does so for
 * several values and rolls of each model.
 */
using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>What the player sees touching is touching: every ball look's drawn shape against its collider.</summary>
public class BallShapeTests : BoardTest
{
    public static TheoryData<string> Looks => new(BoardContent.ModelNames);

    /// <summary>The drawn shape's reach from the ball's centre in each direction of the box's plane, as the camera sees it.</summary>
    static float[] Reach(SceneObject ball, int directions)
    {
        var centre = ball.Node.Position;
        var reach = new float[directions];
        var renderers = new List<MeshRenderer>();
        ball.GetComponentsInChildren(renderers, true);
        foreach (var r in renderers)
        {
            // Text and renderers without a mesh are left out, so that only the ball's body counts.
            if (r.SceneObject.GetComponent<TextMesh>() != null || r.Mesh == null) continue;
            var m = r.Node.LocalToWorld;
            foreach (var v in r.Mesh.Vertices)
            {
                var p = Vector3.Transform(v, m) - centre;
                for (int d = 0; d < directions; d++)
                {
                    float a = 2f * MathF.PI * d / directions;
                    // The dot product with the unit direction tells how far the vertex lies that
                    // way: of 72 directions, d = 18 is 90 degrees and yields p.Y. A reach starts
                    // at 0 and so never goes negative.
                    reach[d] = MathF.Max(reach[d], p.X * MathF.Cos(a) + p.Y * MathF.Sin(a));
                }
            }
        }
        return reach;
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void TheDrawnBallFillsItsColliderAndStaysInside(string look)
    {
        BootBoard();
        foreach (long value in new long[] { 2, 16, 256, 4096, 0 })
            foreach (float roll in new[] { 0f, 30f, 45f, 90f })
            {
                var ball = ResHelper.InstantiateResourcesModel("Model/" + look);
                var p = ball.GetComponent<PropParam3d>();
                p.curValue = value;
                ball.Node.Position = new Vector3(0, 0, 0);
                ball.Node.EulerAngles = new Vector3(0, 0, roll);
                var collider = ball.GetComponent<SphereCollider>();
                float r = collider.Radius * ball.Node.LocalScale.X;
                var reach = Reach(ball, 72);
                float most = reach.Max() / r, least = reach.Min() / r;
                // With a scaled radius of 0.5, the reach must stay between 0.44 and 0.5025 in all
                // the directions.
                Assert.True(most <= 1.005f && least >= 0.88f,
                    $"{look} {value} turned {roll}: the drawn ball reaches {least:0.000} to {most:0.000} of its collider's radius");
                ResHelper.DestroySceneObject(ball);
            }
    }
}
