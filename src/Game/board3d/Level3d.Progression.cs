using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>What merging earns and what the box does when it reaches new values: score, levels, rooms, power-ups, the end of a game.</summary>
public partial class Level3d
{
    /// <summary>Camera height below a room's y that shows that room: as the scene placed the camera over the first room.</summary>
    public float RoomViewDrop => roomsPos.Count > 0 ? roomsPos[0].Y - camInitPos.Y : 0f;

    readonly Dictionary<long, PropParam3d> magnetPairs = new();
    readonly List<PropParam3d> ballScratch = new();

    /// <summary>Raises the board maximum (rebuilding the pool when it rises) and, for a merge, scores k points for 2^k.</summary>
    public void UpdateCurMaxValue(long v, bool merge)
    {
        long old = curMaxValue;
        curMaxValue = Math.Max(old, v);
        if (curMaxValue > old) updateRandomPool();
        if (!merge) return;
        NoteBoxChanged();
        long points = 0;
        for (long q = v; q > 1; q /= 2) points++;
        var data = GameData.Singleton;
        data.curScore = data.curScore + points;
        data.curTotalScore = data.curTotalScore + points;
        EventDispatcher.Singleton.DispatchEvent(EventID.UpdateScore, null);
    }

    public void onLevelUp(int eid, object obj)
    {
        if (SceneObject.Alive(levelUpEft)) ResHelper.DestroySceneObject(levelUpEft);
        levelUpEft = PlayEffect("Effect/effect_levelup", Vector3.Zero, null, -1f);
        AudioHelper.Singleton.Play("levelup", 1, 5);
        OpenBoardWindow("LevelWindow", UILayer.HUD);
        UIManager.Singleton.SendWindowMessage("LevelWindow", 1, null);
        if (GameTool.RandomOk(RemoteConfigManager.GetRemoteConfigPara(AdsIDs.PlayerLevelUpProbability, 50)))
            AdSdkManager.Instance?.ShowInterstitial(AdsIDs.InterstitialID, null, null, null);
        AnalyticsManager.LogEvent("UserData", "UserLevel", GameData.Singleton.curLevel);
    }

    public void LevelUpContinue()
    {
        if (SceneObject.Alive(levelUpEft)) ResHelper.DestroySceneObject(levelUpEft);
        levelUpEft = null;
    }

    /// <summary>After 50 drops, perhaps an interstitial; when none is ready the next try comes 25 drops later.</summary>
    public void onUseBall(int eid, object obj)
    {
        var data = GameData.Singleton;
        if (data.GetStatisticCount(EventID.UseBallCount) < 50) return;
        if (!GameTool.RandomOk(RemoteConfigManager.GetRemoteConfigPara(AdsIDs.Ball50Probability, 100))) return;
        long count;
        var ads = AdSdkManager.Instance;
        if (ads != null && ads.IsInterstitialReady(AdsIDs.InterstitialID))
        {
            ads.ShowInterstitial(AdsIDs.InterstitialID, null, null, null);
            count = 0;
        }
        else count = 25;
        data.SetStatisticCount(EventID.UseBallCount, count, true);
    }

    /// <summary>Every frame: when the maximum reaches the unlock value, the unlock sequence starts.</summary>
    public void checkUnlockRoom()
    {
        var data = GameData.Singleton;
        if (isUnlocking || curMaxValue < data.curUnlockRoomValue || rooms.Count == 0) return;
        long unlockValue = data.curUnlockRoomValue;
        PropParam3d target = null, fallback = null;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var p = Node.GetChild(i).Object.GetComponent<PropParam3d>();
            if (p == null || p.SceneObject.IsDestroying) continue;
            if (p.curValue == unlockValue) { target = p; break; }
            if (fallback == null && p.curValue > unlockValue && !p.isAbsorb) fallback = p;
        }
        // No ball of exactly the unlock value (it was merged on, or the save held a larger one):
        // the largest such ball flies instead, and with none at all the room opens without a flight.
        target ??= fallback;
        // Saturated: the ceiling's double is the last unlock value (the ceiling itself never merges on).
        data.curUnlockRoomValue = curMaxValue >= MaxBallValue ? 2 * MaxBallValue : 2 * curMaxValue;
        long halvings = 0;
        for (long q = curMaxValue; q > 1; q /= 2) halvings++;
        AnalyticsManager.LogEvent("UserData", "Level", (int)(halvings - 7));
        Save(false);
        isUnlocking = true;
        if (target == null) UnlockStepA(null);
        else FlyToRoom(target);
    }

    // Kept apart from the per-frame check: the closures below would otherwise be made on every call.
    void FlyToRoom(PropParam3d target)
    {
        target.isAbsorb = true;
        if (target.rigidbody != null) target.rigidbody.IsKinematic = true;
        var label = rooms[0].textObj;
        var from = target.Node.Position;
        var to = label != null ? label.Node.Position : rooms[0].Node.Position;
        Tween.Value(target.SceneObject, 0f, 1f, 1.2f, f =>
        {
            target.Node.Position = Vector3.Lerp(from, to, f);
            target.Node.LocalScale = Vector3.One * MathF.Max(1f - f, 0.02f);
        }).SetOnComplete(() => UnlockStepA(target));
        // A flight that never completes must not leave the board locked: its target was destroyed (and
        // the tween with it), or a merge into the target cancelled the target's tweens.
        Tween.DelayedCall(null, 1.3f, () =>
        {
            if (!isUnlocking || unlockStepAStarted) return;
            UnlockStepA(target.IsDestroyed || target.SceneObject.IsDestroying ? null : target);
        });
    }

    bool unlockStepAStarted;

    void UnlockStepA(PropParam3d target)
    {
        if (unlockStepAStarted) return;
        unlockStepAStarted = true;
        UIManager.Singleton.SendWindowMessage("MainWindow", 5, 0);
        if (rooms.Count > 1 && rooms[1].textObj != null) rooms[1].textObj.SceneObject.SetActive(false);
        rooms[0].Unlock(() => UnlockStepB(target));
    }

    void UnlockStepB(PropParam3d target)
    {
        if (target != null && !target.IsDestroyed)
        {
            target.UpdateValue(target.curValue, false);
            if (target.rigidbody != null) target.rigidbody.IsKinematic = false;
            target.isAbsorb = false;
        }
        var cam = Camera.Main;
        if (cam != null && roomsPos.Count > 1)
        {
            float toY = roomsPos[1].Y - RoomViewDrop;
            // Reduced motion: the view cuts to the next room instead of gliding there.
            if (PlayerSettings.ReducedMotion) cam.Node.Position = new Vector3(cam.Node.Position.X, toY, cam.Node.Position.Z);
            else Tween.MoveY(cam.SceneObject, toY, 1.8f).SetEase(Ease.InOutQuad);
        }
        Tween.Value(null, 0f, 1f, 3.5f, null).SetOnComplete(UnlockStepC);
    }

    void UnlockStepC()
    {
        UIManager.Singleton.SendWindowMessage("MainWindow", 6, 0);
        long min = randomPool.Count > 0 ? randomPool[0] : 2;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var p = Node.GetChild(i).Object.GetComponent<PropParam3d>();
            if (p != null && p.curValue < min) ResHelper.DestroySceneObject(p.SceneObject);
        }
        var first = rooms[0];
        rooms.RemoveAt(0);
        rooms.Add(first);
        for (int i = 0; i < rooms.Count; i++)
        {
            if (i < roomsPos.Count) rooms[i].Node.Position = roomsPos[i];
            rooms[i].Lock();
        }
        if (roomsPos.Count > 1)
        {
            float shift = roomsPos[0].Y - roomsPos[1].Y;
            for (int i = 0; i < Node.ChildCount; i++)
            {
                var child = Node.GetChild(i);
                var p = child.Position;
                child.Position = new Vector3(p.X, p.Y + shift, p.Z);
            }
        }
        var cam = Camera.Main;
        if (cam != null)
        {
            Tween.Cancel(cam.SceneObject);
            cam.Node.Position = camInitPos;
        }
        isUnlocking = false;
        unlockStepAStarted = false;
        NoteBoxChanged();
        setRoomValue();
        var data = GameData.Singleton;
        int skinStat = EventID.BallPassLevelCount + data.curUsedBallId;
        data.AddStatisticCount(skinStat, 1, true);
        AnalyticsManager.LogEvent("UserData", "PassLevelUserSkin" + data.curUsedBallId, data.GetStatisticCount(skinStat));
    }

    /// <summary>The random ball: the held ball turns random at once, or the next ball will be random.</summary>
    public void UseRandomBall()
    {
        if (SceneObject.Alive(curBall)) curBall.GetComponent<PropParam3d>()?.SetRandomBall();
        else isRandomBall = true;
        AnalyticsManager.LogEvent("MainscreenColorball");
    }

    public bool IsRandomBall()
    {
        if (SceneObject.Alive(curBall))
        {
            var p = curBall.GetComponent<PropParam3d>();
            if (p != null && p.curValue == 0) return true;
        }
        return isRandomBall;
    }

    /// <summary>The magnet: the first two balls of each value (in child order) pull together and merge.</summary>
    public void UseMagnet()
    {
        magnetPairs.Clear();
        CollectBalls();
        foreach (var p in ballScratch)
        {
            if (!magnetPairs.TryGetValue(p.curValue, out var q))
            {
                magnetPairs[p.curValue] = p;
                continue;
            }
            if (q == null) continue;
            p.Merge(q, 1.5f);
            PlayEffect("Effect/effect_mangenet", p.Node.Position, null, 3f);
            magnetPairs[p.curValue] = null;
        }
        ballScratch.Clear();
        AnalyticsManager.LogEvent("MainscreenMagenet");
    }

    void CollectBalls()
    {
        ballScratch.Clear();
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var p = Node.GetChild(i).Object.GetComponent<PropParam3d>();
            if (p != null && !p.SceneObject.IsDestroying) ballScratch.Add(p);
        }
    }

    /// <summary>Replaces every ball (and the held one) with the model of another skin, keeping values and places.</summary>
    public void ChangeModelSkin(string name)
    {
        string path = "Model/" + name;
        if (path == curBallRes) return;
        if (Resources.Load<SceneObject>(path) == null)
        {
            // Without the model there would be no balls at all: keep the current skin.
            Log.Error("load res error:" + path);
            return;
        }
        curBallRes = path;
        int count = Node.ChildCount;
        for (int i = 0; i < count && Node.ChildCount > 0; i++)
        {
            var old = Node.GetChild(0).Object;
            var oldParam = old.GetComponent<PropParam3d>();
            var oldBody = old.GetComponent<RigidBody>();
            if (oldBody != null) oldBody.IsKinematic = true;
            var ball = ResHelper.InstantiateResourcesModel(path);
            if (ball != null)
            {
                var param = ball.GetComponent<PropParam3d>();
                if (param != null && oldParam != null) param.curValue = oldParam.curValue;
                ball.Node.Position = old.Node.Position;
                ball.Node.SetParent(Node);
            }
            old.Node.Position = new Vector3(0f, -1000f, -1000f);
            old.Node.SetParent(null);
            ResHelper.DestroySceneObject(old);
        }
        if (!SceneObject.Alive(curBall)) return;
        var held = curBall;
        var heldParam = held.GetComponent<PropParam3d>();
        var fresh = ResHelper.InstantiateResourcesModel(path);
        if (fresh == null) return;
        var freshParam = fresh.GetComponent<PropParam3d>();
        long value = heldParam?.curValue ?? 2;
        if (freshParam != null) freshParam.curValue = value;
        fresh.Node.Position = held.Node.Position;
        fresh.Node.LocalScale = held.Node.LocalScale;
        var body = fresh.GetComponent<RigidBody>();
        if (body != null) { body.IsKinematic = true; body.UseGravity = false; }
        var collider = fresh.GetComponent<Collider>();
        if (collider != null) collider.IsTrigger = true;
        held.Node.Position = new Vector3(0f, -1000f, -1000f);
        ResHelper.DestroySceneObject(held);
        // A held random ball stays random in its new look.
        if (isRandomBall || value == 0) freshParam?.SetRandomBall();
        curBall = fresh;
    }

    public void GameOver()
    {
        Log.Error("game over");
        OpenBoardWindow("LevelWindow", UILayer.HUD);
        UIManager.Singleton.SendWindowMessage("LevelWindow", 2, null);
    }

    /// <summary>Opens one of the board's windows (closed by close-all, order 0); false when this build has no such window.</summary>
    bool OpenBoardWindow(string name, UILayer layer)
    {
        var ui = UIManager.Singleton;
        if (!ui.winInfos.ContainsKey(name))
        {
            if (missingWindows.Add(name)) Log.Info("window " + name + " is not part of this build");
            return false;
        }
        ui.OpenWindow(name, layer, true, 0);
        return true;
    }

    readonly HashSet<string> missingWindows = new();

    public void Replay()
    {
        OpenBoardWindow("LevelWindow", UILayer.HUD);
        UIManager.Singleton.SendWindowMessage("LevelWindow", 3, null);
    }

    /// <summary>Clears the box after a blast: down to the three largest-kept balls, or completely with a fresh game.</summary>
    public void ClearBall(bool keep3)
    {
        PlayEffect("Effect/effect_blast", Vector3.Zero, null, 10f);
        AudioHelper.Singleton.Play("explosion", 1, 3);
        Tween.DelayedCall(null, 0.5f, () =>
        {
            if (keep3)
            {
                CollectBalls();
                if (ballScratch.Count < 3) { ballScratch.Clear(); return; }
                var kept = new PropParam3d[] { ballScratch[0], ballScratch[1], ballScratch[2] };
                for (int i = 3; i < ballScratch.Count; i++)
                {
                    var b = ballScratch[i];
                    int slot = -1;
                    for (int k = 0; k < 3; k++)
                        if (kept[k].curValue < b.curValue) { slot = k; break; }
                    if (slot < 0) { ResHelper.DestroySceneObject(b.SceneObject); continue; }
                    ResHelper.DestroySceneObject(kept[slot].SceneObject);
                    kept[slot] = b;
                }
                ballScratch.Clear();
                GameData.Singleton.curScore = 0;
            }
            else
            {
                UIManager.Singleton.SendWindowMessage("MainWindow", 1, null);
                CollectBalls();
                foreach (var p in ballScratch)
                {
                    p.Node.SetParent(null);
                    ResHelper.DestroySceneObject(p.SceneObject);
                }
                ballScratch.Clear();
                var data = GameData.Singleton;
                data.curLevel = 1;
                curMaxValue = 0;
                data.curUnlockRoomValue = 256;
                data.curScore = 0;
                data.curTotalScore = 0;
                updateRandomPool();
                if (SceneObject.Alive(curBall))
                {
                    ResHelper.DestroySceneObject(curBall);
                    curBall = null;
                    newBall();
                }
            }
            setRoomValue();
            Save(false);
        });
    }
}
