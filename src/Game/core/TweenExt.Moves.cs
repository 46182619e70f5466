using System.Numerics;
using Engine;

namespace MergeBox;

// Moves of scene objects along lines and Bezier curves, each driven by the update of a value tween
// bound to the moved object.
public static partial class TweenExt
{
    /// <summary>Drivers of the moves that run until they arrive: long enough never to run out first.</summary>
    const float OpenEndedTime = 10000000f;
    const float OpenEndedTo = 1000000f;

    static TweenHandle OpenEnded(object owner, Action<float> onUpdate) => Tween.Value(owner, 0f, OpenEndedTo, OpenEndedTime, onUpdate);

    static Vector3 Quadratic(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * t * u * p1 + t * t * p2;
    }

    static Vector3 Cubic(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>The rotation whose forward axis (+z) points along <paramref name="forward"/>, keeping <paramref name="up"/> up.</summary>
    internal static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitZ, forward); // looking straight up or down
        right = Vector3.Normalize(right);
        var realUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            realUp.X, realUp.Y, realUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Travel time of a move: the horizontal (x-z) distance over the speed, at least 0.1 s.</summary>
    static float TravelTime(Vector3 from, Vector3 to, float xSpeed)
    {
        var d = to - from;
        return MathF.Max(0.1f, MathF.Sqrt(d.X * d.X + d.Z * d.Z) / xSpeed);
    }

    /// <summary>Moves along a curve, turning to face along the motion.</summary>
    sealed class CurveMove
    {
        public SceneNode node;
        public Vector3 p0, p1, p2, p3;
        public bool cubic;
        public Vector3 prev;
        public Action onCmp;

        public void Update(float t)
        {
            var p = cubic ? Cubic(p0, p1, p2, p3, t) : Quadratic(p0, p1, p2, t);
            node.Position = p;
            var step = p - prev;
            if (step.LengthSquared() > 1e-12f) node.Rotation = LookRotation(step, Vector3.UnitY);
            prev = p;
        }

        public int Start(SceneObject obj, float time)
        {
            prev = p0;
            var cmp = onCmp;
            return Tween.Value(obj, 0f, 1f, time, Update).SetOnComplete(cmp).Id;
        }
    }

    /// <summary>
    /// Flies a scene object to <paramref name="targetPos"/> along a quadratic Bezier whose middle point is
    /// lifted by <paramref name="yParam"/>, facing along its motion; then <paramref name="onCmp"/>.
    /// </summary>
    public static int MoveWithBezier(SceneObject gobj, Vector3 targetPos, float xSpeed, float yParam, Action onCmp)
    {
        if (gobj == null) return -1;
        var p0 = gobj.Node.Position;
        var mid = (p0 + targetPos) * 0.5f;
        mid.Y = targetPos.Y + (mid.Y - targetPos.Y) * yParam;
        var move = new CurveMove { node = gobj.Node, p0 = p0, p1 = mid, p2 = targetPos, onCmp = onCmp };
        return move.Start(gobj, TravelTime(p0, targetPos, xSpeed));
    }

    /// <summary>
    /// Flies a scene object to <paramref name="targetPos"/> along a cubic Bezier with randomly raised and
    /// swung inner points, facing along its motion; -1 when <paramref name="gobj"/> is missing.
    /// </summary>
    public static int MoveWithThreeBezier(SceneObject gobj, Vector3 targetPos, float xSpeed, float yParam, Action onCmp)
    {
        if (gobj == null) return -1;
        var p0 = gobj.Node.Position;
        float time = TravelTime(p0, targetPos, xSpeed);
        var p1 = new Vector3(GameRandom.Range(-11f * time, 11f * time), GameRandom.Range(1f, 13f * time), p0.Z + (targetPos.Z - p0.Z) * 0.3f);
        var p2 = new Vector3(GameRandom.Range(-11f * time, 11f * time), GameRandom.Range(1f, 13f * time), p0.Z + (targetPos.Z - p0.Z) * 0.7f);
        var move = new CurveMove { node = gobj.Node, p0 = p0, p1 = p1, p2 = p2, p3 = targetPos, cubic = true, onCmp = onCmp };
        return move.Start(gobj, time);
    }

    /// <summary>Two cubic legs: first to a random point around the middle of the way, then to <paramref name="targetPos"/>; then <paramref name="onCmp"/>.</summary>
    public static void MoveWithcurve(SceneObject gobj, Vector3 targetPos, float xSpeed, float yParam, Action onCmp)
    {
        if (gobj == null) return;
        var p0 = gobj.Node.Position;
        float distance = Vector3.Distance(p0, targetPos);
        var via = new Vector3(
            GameRandom.Range(-0.2f, 0.2f) * distance,
            GameRandom.Range(1f, 0.3f) * distance,
            (p0.Z + targetPos.Z) * 0.5f);
        MoveWithThreeBezier(gobj, via, xSpeed, yParam, () => MoveWithThreeBezier(gobj, targetPos, xSpeed, yParam, onCmp));
    }

    /// <summary>Moves a step toward a point; the step never passes the point, so a fast mover arrives instead of jittering around it.</summary>
    static Vector3 StepToward(Vector3 from, Vector3 to, float distance)
    {
        var v = to - from;
        float length = v.Length();
        if (length <= distance || length == 0f) return to;
        return from + v / length * distance;
    }

    sealed class ChaseMove
    {
        public SceneNode node;
        public SceneNode goal;
        public float speed;
        public bool lerp;
        public Action onCmp;
        public TweenHandle descr;

        public void Update(float _)
        {
            if (goal == null || goal.Object.IsDestroyed) { Done(); return; }
            var target = goal.Position;
            if (lerp)
            {
                node.Position = Vector3.Lerp(node.Position, target, speed);
                if (Vector3.Distance(node.Position, target) < 0.01f) Done();
                return;
            }
            bool close = Vector3.Distance(node.Position, target) < 0.01f;
            node.Position = StepToward(node.Position, target, speed * Time.DeltaTime);
            if (close) Done();
        }

        void Done()
        {
            descr.Cancel();
            var cmp = onCmp;
            onCmp = null;
            cmp?.Invoke();
        }
    }

    /// <summary>Each frame moves <paramref name="target"/> by <paramref name="speed"/> x frame time toward <paramref name="targetTrans"/>, until it is there or gone.</summary>
    public static int MoveToTransform(SceneObject target, SceneNode targetTrans, float speed)
    {
        if (target == null) return -1;
        var move = new ChaseMove { node = target.Node, goal = targetTrans, speed = speed };
        move.descr = OpenEnded(target, move.Update);
        return move.descr.Id;
    }

    /// <summary>Each frame moves <paramref name="target"/> the fraction <paramref name="speed"/> of the way to <paramref name="toTrans"/>; then <paramref name="onCmp"/>.</summary>
    public static int MoveToTrans(SceneObject target, SceneNode toTrans, float speed, Action onCmp)
    {
        if (target == null) return -1;
        var move = new ChaseMove { node = target.Node, goal = toTrans, speed = speed, lerp = true, onCmp = onCmp };
        move.descr = OpenEnded(target, move.Update);
        return move.descr.Id;
    }

    sealed class BlendMove
    {
        public SceneNode node, to;
        public Vector3 startPos, startScale;
        public Quaternion startRot;

        public void Update(float t)
        {
            if (to.Object.IsDestroyed) return;
            node.Position = t >= 1f ? to.Position : Vector3.Lerp(startPos, to.Position, t);
            node.Rotation = t >= 1f ? to.Rotation : Quaternion.Slerp(startRot, to.Rotation, t);
            SetWorldScale(node, t >= 1f ? to.LossyScale : Vector3.Lerp(startScale, to.LossyScale, t));
        }
    }

    static void SetWorldScale(SceneNode node, Vector3 world)
    {
        var parent = node.Parent?.LossyScale ?? Vector3.One;
        node.LocalScale = new Vector3(
            parent.X != 0f ? world.X / parent.X : world.X,
            parent.Y != 0f ? world.Y / parent.Y : world.Y,
            parent.Z != 0f ? world.Z / parent.Z : world.Z);
    }

    /// <summary>Over <paramref name="time"/> seconds blends the object's position, rotation and world scale into those of <paramref name="to"/>, ending exactly on them.</summary>
    public static int TransPosRotScale(SceneObject target, SceneNode to, float time)
    {
        if (target == null || to == null) return -1;
        var n = target.Node;
        var blend = new BlendMove { node = n, to = to, startPos = n.Position, startRot = n.Rotation, startScale = n.LossyScale };
        return Tween.Value(target, 0f, 1f, time, blend.Update).Id;
    }

    sealed class Spin
    {
        public SceneNode node;
        public float speed;

        public void Update(float _)
            => node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.DeltaTime * EulerMath.Deg2Rad) * node.LocalRotation;
    }

    /// <summary>Turns the object about the vertical axis by <paramref name="speed"/> degrees per second, for as long as it lives.</summary>
    public static int AlwaysRotateY(SceneObject target, float speed)
    {
        if (target == null) return -1;
        var spin = new Spin { node = target.Node, speed = speed };
        return OpenEnded(target, spin.Update).SetRepeat(-1).Id;
    }

    sealed class DirMove
    {
        public SceneNode node;
        public Vector3 step;

        public void Update(float _) => node.Position += node.TransformDirection(step * Time.DeltaTime);
    }

    /// <summary>For <paramref name="time"/> seconds moves the object along <paramref name="dir"/> (in its own axes) at <paramref name="speed"/>.</summary>
    public static int MoveWithDir(SceneObject target, Vector3 dir, float speed, float time)
    {
        if (target == null) return -1;
        var unit = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.Zero;
        var move = new DirMove { node = target.Node, step = unit * speed };
        return Tween.Value(target, 0f, 1f, time, move.Update).Id;
    }
}
