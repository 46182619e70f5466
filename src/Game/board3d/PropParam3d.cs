using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// The component of every ball: its value and the looks that follow it (label, colour, size), the
/// merge with an equal ball it touches, and, at rest, the turn that brings its number back to the camera.
/// </summary>
public class PropParam3d : Component
{
    long _value;
    public long valueLevel = 1;
    public float mergeEffectTime = 0.5f;
    public TextMesh textObj;
    public float textCurveParaA, textCurveParaB;
    public bool useBlackOutLine;
    public Material textMaterial;
    public RigidBody rigidbody;
    public SceneNode model;
    public bool isAbsorb;
    public bool isMergeEffect;
    public bool alwayFront;
    public float offsetAngle = 40f;

    // Set on the mover while its merge tween runs: a mover destroyed on the way (a clear, an unlock)
    // never completes, and its stayer would otherwise stay marked and never merge again.
    PropParam3d mergeStayer;

    static readonly Vector3 WorldForward = Vector3.UnitZ;
    static readonly Vector3 WorldUp = Vector3.UnitY;

    // Runtime state with effects on the board: never read into a template.
    [NotSaved]
    public long curValue
    {
        get => _value;
        set
        {
            _value = value;
            UpdateValue(value, false);
        }
    }

    protected override void Awake()
    {
        if (textObj == null) return;
        var renderer = textObj.GetComponent<MeshRenderer>();
        textMaterial = renderer != null ? renderer.Material : textObj.Material;
        textMaterial?.SetFloat("_CurveParaA", textCurveParaA);
        textMaterial?.SetFloat("_CurveParaB", textCurveParaB);
    }

    /// <summary>Stores the value and brings size step, board maximum, label, colour, scale and outline in line.</summary>
    public void UpdateValue(long v, bool merge)
    {
        long value = v;
        _value = v;
        valueLevel = 0;
        long count = 0;
        for (long q = v; q > 1; q /= 4) count++;
        if (v > 1) valueLevel = count;
        Level3d.Instance?.UpdateCurMaxValue(value, merge);
        if (textObj != null)
        {
            textObj.Text = GameTool.FormatNumber(value);
            // A ball with a number always shows it; a random ball (0) never does.
            textObj.SceneObject.SetActive(value != 0);
        }
        var pair = Config.Instance?.GetColorPair(value);
        var color = pair?.color ?? Color.White;
        var modelRenderer = model?.Object.GetComponent<MeshRenderer>();
        if (modelRenderer != null && pair != null)
            modelRenderer.SharedMaterial = BallMaterials.For(modelRenderer.SharedMaterial, color);
        if (Config.Instance != null) Node.LocalScale = Config.Instance.GetScale(valueLevel <= 0 ? 3 : valueLevel);
        if (textMaterial != null)
        {
            var outline = useBlackOutLine ? Color.Black : new Color(color.R * 0.86f, color.G * 0.86f, color.B * 0.86f, 1f);
            textMaterial.SetColor("_OutlineColor", outline);
        }
    }

    /// <summary>A random ball shimmers through the colours, so that it stands out from the numbered balls.</summary>
    [LookOnly]
    protected override void Update()
    {
        if (_value != 0 || model == null) return;
        var renderer = model.Object.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        float hue = (float)((Time.TimeSinceStart * 0.35 + Node.Position.X * 0.05) % 1.0);
        var c = FromHue(hue);
        var m = renderer.Material;
        m.SetColor("_Color", c);
        m.SetColor("_ReflectColor", c);
    }

    static Color FromHue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        // Pastel: mixed with white so the ball stays bright.
        return new Color(0.35f + 0.65f * r, 0.35f + 0.65f * g, 0.35f + 0.65f * b, 1f);
    }

    /// <summary>Makes the ball a random ball: value 0, label hidden.</summary>
    public void SetRandomBall()
    {
        curValue = 0;
        textObj?.SceneObject.SetActive(false);
    }

    public Color GetCurColor() => Config.Instance?.GetColorPair(_value)?.color ?? Color.White;

    /// <summary>The ball lies in the box: its parent is the board.</summary>
    public bool isSceneBall()
    {
        var board = Level3d.Instance;
        return board != null && Node.Parent == board.Node;
    }

    float Speed => rigidbody != null ? rigidbody.Velocity.Length() : 0f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider == null) return;
        Merge(BallOf(collision.Collider), 0.25f);
        model?.Object.GetComponent<RubberEffect>()?.WakeUp();
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (collision.Collider == null) return;
        Merge(BallOf(collision.Collider), 0.25f);
    }

    // The balls last touched, by collider: every touching pair asks each physics step, and searching the
    // partner's components was most of the handler's cost. An entry holds while its ball lives: a ball's
    // component sits on the collider's own object, and components added later come after it.
    const int KnownPartners = 8;
    readonly Collider[] partnerColliders = new Collider[KnownPartners];
    readonly PropParam3d[] partnerBalls = new PropParam3d[KnownPartners];
    int nextPartner;

    /// <summary>The ball component of the collider's object or the nearest above it (null for a wall).</summary>
    PropParam3d BallOf(Collider other)
    {
        for (int i = 0; i < KnownPartners; i++)
        {
            if (partnerColliders[i] != other) continue;
            var known = partnerBalls[i];
            if (!known.IsDestroyed && known.SceneObject == other.SceneObject) return known;
            partnerColliders[i] = null;
            partnerBalls[i] = null;
            break;
        }
        var found = other.SceneObject.GetComponentInParent<PropParam3d>();
        if (found != null && found.SceneObject == other.SceneObject)
        {
            partnerColliders[nextPartner] = other;
            partnerBalls[nextPartner] = found;
            nextPartner = (nextPartner + 1) % KnownPartners;
        }
        return found;
    }

    /// <summary>Tries to merge this ball with a touching partner.</summary>
    public void Merge(PropParam3d param, float moveTime)
    {
        // Every resting pair asks every step: the cheap refusals (another value) come first.
        if (param == null || param == this || (param._value != 0 && param._value != _value)) return;
        if (param.IsDestroyed || !isSceneBall()) return;
        if (!param.isSceneBall() || isAbsorb || param.isAbsorb) return;
        if (_value >= Level3d.MaxBallValue) return; // the largest value merges no further
        StartMerge(param, moveTime);
    }

    // Apart from Merge: the completion's closure would otherwise be made on entry to Merge, that is on
    // every contact message of every touching ball, merging or not.
    void StartMerge(PropParam3d param, float moveTime)
    {
        isAbsorb = true;
        param.isAbsorb = true;
        param.isMergeEffect = true;
        PropParam3d mover, stayer;
        if (Speed < param.Speed) { mover = param; stayer = this; }
        else { mover = this; stayer = param; }
        var moverCollider = mover.GetComponent<Collider>();
        if (moverCollider != null) moverCollider.Enabled = false;
        mover.mergeStayer = stayer;
        mover.RandomSpin();
        stayer.RandomSpin();
        long mergedValue = 2 * _value;
        Tween.Move(mover.SceneObject, stayer.Node, moveTime).SetEase(Ease.InOutQuad)
            .SetOnComplete(() => MergeComplete(mover, stayer, mergedValue));
    }

    void RandomSpin()
    {
        if (rigidbody == null) return;
        rigidbody.AngularVelocity = new Vector3(GameRandom.Range(-100, 100), GameRandom.Range(-100, 100), GameRandom.Range(-200, 200));
    }

    static void MergeComplete(PropParam3d mover, PropParam3d stayer, long mergedValue)
    {
        if (mover != null) mover.mergeStayer = null;
        if (stayer == null || stayer.IsDestroyed || !SceneObject.Alive(stayer.SceneObject) || stayer.SceneObject.IsDestroying)
        {
            // The partner went first (a kill zone, a clear): the mover goes back to being a plain ball.
            if (mover != null && !mover.IsDestroyed)
            {
                var c = mover.GetComponent<Collider>();
                if (c != null) c.Enabled = true;
                mover.isAbsorb = false;
                mover.isMergeEffect = false;
            }
            return;
        }
        AudioHelper.Singleton.Play("merge", 1, 1);
        Tween.Cancel(stayer.SceneObject);
        stayer.UpdateValue(mergedValue, true);
        Tween.RotateAround(stayer.SceneObject, WorldUp, 360f, stayer.mergeEffectTime).SetEase(Ease.OutBack);
        mover.Node.SetParent(null);
        var board = Level3d.Instance;
        // The sparks are only seen: a frame that is not drawn (headless play) makes none.
        if (board != null && GameLoop.FrameIsDrawn)
        {
            if (mover._value != 0 && stayer._value != 0)
                board.PlayEffect("Effect/effect_merge", stayer.Node.Position, stayer.GetCurColor(), 2f);
            else
                board.PlayEffect("Effect/effect_superball", stayer.Node.Position, null, 3f);
        }
        ResHelper.DestroySceneObject(mover.SceneObject);
        if (GameData.Singleton.shakeToggle) Sdks.Haptics.Impact(Sdks.HapticImpact.Medium);
        stayer.isAbsorb = false;
        stayer.isMergeEffect = false;
        var modelNode = stayer.model;
        if (modelNode == null) return;
        Tween.Scale(modelNode.Object, Vector3.One * 1.7f, 0.1f).SetOnComplete(() =>
        {
            if (!stayer.IsDestroyed && SceneObject.Alive(modelNode.Object)) Tween.Scale(modelNode.Object, Vector3.One, 0.1f);
        });
    }

    // The node's placement version after the last rest check: a ball that has not moved since (asleep
    // in the pile) would come to the same answer, so the check is skipped.
    int checkedVersion = -1;

    protected override void FixedUpdate()
    {
        if (isAbsorb || isMergeEffect) { checkedVersion = -1; return; }
        if (Node.Version == checkedVersion) return;
        // A ball being turned is kinematic and does not move by itself: it must be checked again next step.
        // So must a moving one: it may fall asleep where it is, its speed gone but its place unchanged.
        bool again = RestCheck();
        checkedVersion = IsDestroyed || again ? -1 : Node.Version;
    }

    /// <summary>The rest logic of one physics step; true when the ball is still moving or was turned a step towards the camera.</summary>
    bool RestCheck()
    {
        var body = rigidbody;
        // A ball turning only about z (as the box lets it) has x and y of exactly 0 in its rotation: its
        // Euler x and y are then exactly 0 and nothing is off (the arc functions below cost the most of
        // this check, for every awake ball at every step).
        if (body != null && (body.Constraints & RigidbodyConstraints.FreezeRotation) != 0 && !(FreeAboutZ(body) && TurnsAboutZOnly(Node.Rotation)))
        {
            // Only write when something is off: every write costs the body its resting contacts.
            var e = Node.EulerAngles;
            var fixedE = WithoutFrozenAngles(body, e);
            if (MathF.Abs(Wrap180(fixedE.X - e.X)) + MathF.Abs(Wrap180(fixedE.Y - e.Y)) + MathF.Abs(Wrap180(fixedE.Z - e.Z)) > 0.01f) Node.EulerAngles = fixedE;
        }
        var p = Node.Position;
        if (isSceneBall() && MathF.Abs(p.Z) > 1e-4f) Node.Position = new Vector3(p.X, p.Y, 0f);
        if (p.Y <= -1000f)
        {
            ResHelper.DestroySceneObject(SceneObject);
            return false;
        }
        if (body == null) return false;
        if (Speed > 0.08f) return true;
        float limit = alwayFront ? 0.5f : offsetAngle;
        float angle = Degrees(Node.Forward, WorldForward);
        if (angle < limit)
        {
            if (body.IsKinematic) body.IsKinematic = false;
            return alwayFront && TurnLooksUpright();
        }
        if (!body.IsKinematic) body.IsKinematic = true;
        var look = LookRotation(WorldForward, alwayFront ? WorldUp : Node.Up);
        Node.Rotation = Quaternion.Slerp(Node.Rotation, look, 0.099999994f);
        return true;
    }

    /// <summary>
    /// A ball facing the camera may still have rolled in the plane of the box, its number upside down or
    /// sideways (the forward test cannot see that). Turning the body back would stir the resting pile
    /// through its contacts, so the looks (mesh and label) turn upright inside it instead, a tenth of the
    /// way per step as the body would; true while they are still turning.
    /// </summary>
    bool TurnLooksUpright()
    {
        var toUpright = Quaternion.Conjugate(Quaternion.Normalize(Node.Rotation));
        bool turning = TurnTowards(model, toUpright);
        if (textObj != null) turning |= TurnTowards(textObj.Node, toUpright);
        return turning;
    }

    // Within 0.5 degrees: |dot| of the two rotations above cos(0.25 degrees), without an arc cosine
    // (this runs for every awake ball at every step).
    const float UprightDot = 0.99999048f;

    static bool TurnTowards(SceneNode node, Quaternion local)
    {
        if (node == null || MathF.Abs(Quaternion.Dot(node.LocalRotation, local)) > UprightDot) return false;
        node.LocalRotation = Quaternion.Slerp(node.LocalRotation, local, 0.099999994f);
        return true;
    }

    static float Degrees(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), b), -1f, 1f)) * EulerMath.Rad2Deg;

    static bool TurnsAboutZOnly(Quaternion q) => q.X == 0f && q.Y == 0f;
    static bool FreeAboutZ(RigidBody body) => (body.Constraints & RigidbodyConstraints.FreezeRotationZ) == 0;

    /// <summary>Euler angles with 0 about each axis the body may not turn about.</summary>
    internal static Vector3 WithoutFrozenAngles(RigidBody body, Vector3 e)
    {
        if (body == null) return e;
        var c = body.Constraints;
        return new Vector3((c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0 : e.X,
                           (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0 : e.Y,
                           (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0 : e.Z);
    }

    static float Wrap180(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up axis is as close to <paramref name="up"/> as it can be.</summary>
    internal static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-8f) r = Vector3.Cross(WorldUp, f);
        if (r.LengthSquared() < 1e-8f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    protected override void OnDisable() => ForgetMergeIfDetached();

    protected override void OnDestroy()
    {
        ForgetMergeIfDetached();
        var stayer = mergeStayer;
        mergeStayer = null;
        if (stayer == null || stayer.IsDestroyed) return;
        stayer.isAbsorb = false;
        stayer.isMergeEffect = false;
    }

    // A ball taken out of the box (the mover of a merge) drops its marks and its tweens when it goes.
    void ForgetMergeIfDetached()
    {
        if (Node.Parent != ResHelper.CacheParent) return;
        isAbsorb = false;
        isMergeEffect = false;
        Tween.Cancel(SceneObject);
        if (model != null) Tween.Cancel(model.Object);
    }
}
