using System.Numerics;
using Engine;
using Toolkit;

namespace MergeBox;

// Moves of UI elements, in their parent's units (design units, y down). Each is bound to the element's
// scene object, so it ends when the element is disposed.
public static partial class TweenExt
{
    static Vector3 UIPosition(UIObject o) => new(o.X, o.Y, 0f);

    static void SetUIPosition(UIObject o, Vector3 p)
    {
        if (!o.IsDisposed) o.SetXY(p.X, p.Y);
    }

    static object UIOwner(UIObject o) => (object)o.SceneObject ?? o;

    static bool UIGone(UIObject o) => o == null || o.IsDisposed;

    /// <summary>The origin of <paramref name="of"/> in the units of <paramref name="mover"/>'s parent.</summary>
    static Vector3 OriginInParentSpace(UIObject mover, UIObject of)
    {
        var root = of.LocalToRoot(Vector2.Zero);
        var local = mover.Parent != null ? mover.Parent.RootToLocal(root) : root;
        return new Vector3(local, 0f);
    }

    static float UITravelTime(Vector3 from, Vector3 to, float xSpeed)
    {
        var d = to - from;
        d.Z = 0f;
        return MathF.Max(0.1f, d.Length() / xSpeed);
    }

    /// <summary>Tweens the element's x and y from <paramref name="from"/> to <paramref name="to"/> with easing; then <paramref name="cmp"/>.</summary>
    public static int MoveUIObj(UIObject obj, Vector2 from, Vector2 to, float time, Ease easeTyp, Action cmp)
    {
        if (obj == null) return -1;
        return Tween.Value(UIOwner(obj), from, to, time, v => { if (!obj.IsDisposed) obj.SetXY(v.X, v.Y); })
            .SetEase(easeTyp).SetOnComplete(cmp).Id;
    }

    sealed class UICurve
    {
        public UIObject obj;
        public Vector3 p0, p1, p2, p3;
        public bool cubic;

        public void Update(float t) => SetUIPosition(obj, cubic ? Cubic(p0, p1, p2, p3, t) : Quadratic(p0, p1, p2, t));
    }

    /// <summary>Flies the element to <paramref name="uiPos"/> along a quadratic Bezier bent sideways at random; then <paramref name="onCmp"/>.</summary>
    public static int MoveUIBezier(UIObject gobj, Vector2 uiPos, float xSpeed, Ease easeType, Action onCmp)
    {
        if (gobj == null) return -1;
        var p0 = UIPosition(gobj);
        var p2 = new Vector3(uiPos, p0.Z);
        var p1 = p0 + GameRandom.Range(40, 70) * 0.005f * (p2 - p0);
        p1.X += GameRandom.Range(-200f, 200f);
        var curve = new UICurve { obj = gobj, p0 = p0, p1 = p1, p2 = p2 };
        return Tween.Value(UIOwner(gobj), 0f, 1f, UITravelTime(p0, p2, xSpeed), curve.Update)
            .SetEase(easeType).SetOnComplete(onCmp).Id;
    }

    /// <summary>The inner points of <see cref="MoveUIThreeBezier"/>: on opposite sides of the target's x, 500 to 799 units away.</summary>
    internal static void ThreeBezierControls(Vector3 p0, Vector3 target, out Vector3 p1, out Vector3 p2)
    {
        p1 = p0 + GameRandom.Range(20, 40) * 0.01f * (target - p0);
        float side = GameRandom.Range(0, 100) <= 50 ? -1f : 1f;
        p1.X = target.X + side * GameRandom.Range(500, 800);
        p2 = p0 + GameRandom.Range(50, 90) * 0.01f * (target - p0);
        p2.X = target.X - side * GameRandom.Range(500, 800);
    }

    /// <summary>
    /// Flies the element to <paramref name="targetPos"/> along a random S-shaped cubic Bezier, at
    /// <paramref name="xSpeed"/> units per second (at least 0.1 s); then <paramref name="onCmp"/>.
    /// <paramref name="yParam"/> is not used. -1 (with an error line) when the element is missing.
    /// </summary>
    public static int MoveUIThreeBezier(UIObject gobj, Vector3 targetPos, float xSpeed, float yParam, Action onCmp)
    {
        if (gobj == null)
        {
            Log.Error("MoveUIThreeBezier: gobj must not be null");
            return -1;
        }
        var p0 = UIPosition(gobj);
        float time = UITravelTime(p0, targetPos, xSpeed);
        ThreeBezierControls(p0, targetPos, out var p1, out var p2);
        var curve = new UICurve { obj = gobj, p0 = p0, p1 = p1, p2 = p2, p3 = targetPos, cubic = true };
        return Tween.Value(UIOwner(gobj), 0f, 1f, time, curve.Update).SetOnComplete(onCmp).Id;
    }

    sealed class UIChase
    {
        public UIObject obj, to;
        public float speed;
        public TweenHandle descr;

        public void Update(float _)
        {
            if (UIGone(obj) || UIGone(to)) { descr.Cancel(); return; }
            var pos = UIPosition(obj);
            var goal = OriginInParentSpace(obj, to);
            bool close = Vector3.Distance(pos, goal) < 0.01f;
            SetUIPosition(obj, StepToward(pos, goal, speed * Time.DeltaTime));
            if (close) descr.Cancel();
        }
    }

    /// <summary>Each frame moves the element by <paramref name="speed"/> x frame time toward the origin of <paramref name="toObj"/>; -1 without an element.</summary>
    public static int MoveToUIObject(UIObject gobj, UIObject toObj, float speed)
    {
        if (gobj == null) return -1;
        var chase = new UIChase { obj = gobj, to = toObj, speed = speed };
        chase.descr = OpenEnded(UIOwner(gobj), chase.Update);
        return chase.descr.Id;
    }

    /// <summary>Chases an element that may move: slow at first, then catching up faster once it has moved or a delay has passed.</summary>
    sealed class Worker
    {
        public UIObject target, toTrans;
        public float speed, delayTime;
        public Action onCmp;
        public TweenHandle descr;
        public bool isWorkerMove;
        public float passTime;
        public float smoothSpeed = 0.2f;
        public Vector2 startPos;
        public bool isBeginRun;

        public void Update(float _)
        {
            if (UIGone(toTrans))
            {
                Log.Error("ToTrans can be null");
                Done();
                return;
            }
            float dt = Time.DeltaTime;
            var pos = UIPosition(target);
            var v = OriginInParentSpace(target, toTrans) - pos;
            float length = v.Length();
            if (!isWorkerMove)
            {
                if (Vector2.Distance(toTrans.LocalToGlobal(Vector2.Zero), startPos) > 1f) isWorkerMove = true;
                if (length < 1f) { Done(); return; }
                Move(pos, v, dt * speed);
                return;
            }
            passTime += dt;
            if (length < 1f) { Done(); return; }
            if (isBeginRun || length > 300f)
            {
                smoothSpeed += 0.8f;
                Move(pos, v, dt * (speed + smoothSpeed));
                return;
            }
            if (speed > 10f) speed -= 0.005f;
            if (passTime > delayTime || length <= 0.1f) isBeginRun = true;
            Move(pos, v, dt * speed);
        }

        void Move(Vector3 pos, Vector3 v, float distance) => SetUIPosition(target, StepToward(pos, pos + v, distance));

        void Done()
        {
            descr.Cancel();
            var cmp = onCmp;
            onCmp = null;
            cmp?.Invoke();
        }
    }

    /// <summary>Moves <paramref name="target"/> until it reaches <paramref name="toTrans"/>, which may itself move; then <paramref name="onCmp"/>.</summary>
    public static int MoveToWorker(UIObject target, UIObject toTrans, float speed, float delayTime, Action onCmp)
    {
        if (target == null) return -1;
        var worker = new Worker
        {
            target = target,
            toTrans = toTrans,
            speed = speed,
            delayTime = delayTime,
            onCmp = onCmp,
            startPos = UIGone(toTrans) ? Vector2.Zero : toTrans.LocalToGlobal(Vector2.Zero),
        };
        worker.descr = OpenEnded(UIOwner(target), worker.Update);
        return worker.descr.Id;
    }
}
