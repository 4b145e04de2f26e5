/*
 * Assembles object hierarchies in code and wires their children into the public fields that the
 * actors later switch and move. Build makes one root and hangs three branches on it; the boss and
 * the circle's portal are created up front and left switched off. Meteors take another path: the
 * rain gets a pool whose prefab calls BuildMeteor, and MeteoFrenzyController borrows items from it
 * and starts each with MeteoInit. Parts that must appear separately get their own GameObject,
 * because visibility is controlled through SetActive.
 */
using System.Numerics;
using Mox.Sdk.Services.Pool;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.Models;

namespace Tarsiel.Game.Actors;

/// <summary>Builds the frenzy actors of the arena (boss, dinosaur circle, meteor rain) and hands them to the run.</summary>
public static class FrenzyArena
{
    /// <summary>Meteors made in advance; the pool grows if a rain ever needs more at once.</summary>
    public const int METEOR_POOL = 6;
    /// <summary>The boss stands a head taller than any dinosaur of the arena.</summary>
    public const float BOSS_SCALE = 1.25f;

    /// <summary>The frenzies' actors under one root: the boss, the dinosaur circle and the meteor rain.</summary>
    public static (IBossActor boss, IDinoCircleActor circle, IMeteorRainActor meteorRain) Build(Transform parent)
    {
        var root = new GameObject("Frenzies", parent);
        return (BuildBoss(root.transform), BuildCircle(root.transform), BuildMeteorRain(root.transform));
    }

    /// <summary>
    /// Adds an upright circular collider whose centre is lifted by half its height plus 0.1, so its
    /// lower end stays 0.1 above the object's origin whatever the height. For the boss, 1.3 gives a
    /// centre at 0.75.
    /// </summary>
    static Collider Trigger(GameObject go, float radius, float height)
    {
        var c = go.AddComponent<Collider>();
        c.shape = ColliderShape.Circle;
        c.radius = radius;
        c.height = height;
        c.center = new Vector3(0, 0.1f + height / 2f, 0);
        return c;
    }

    public static DinoMax1 BuildBoss(Transform parent)
    {
        var go = new GameObject("DinoMax1", parent) { tag = ArenaTags.Boss };
        go.transform.localScale = new Vector3(BOSS_SCALE);
        var boss = go.AddComponent<DinoMax1>();
        Trigger(go, 0.7f, 1.3f);
        var shadow = ArenaArt.buildShadow(go.transform);
        // Multiplies the scale the shadow was built with; together with BOSS_SCALE on the parent
        // this comes to 1.4 × 1.25 = 1.75 times.
        shadow.transform.localScale *= 1.4f;
        // The two experience points hang under this node, 1.6 to either side, so they follow when
        // it is turned or mirrored. The level text, stun stars and aim line hang on the boss
        // object itself and do not.
        boss.goCharContent = new GameObject("CharContent", go.transform).transform;
        var behind = new GameObject("PosExp", boss.goCharContent);
        behind.transform.localPosition = new Vector3(-1.6f, 0, 0);
        boss.posExp = behind.transform;
        var front = new GameObject("PosExpHead", boss.goCharContent);
        front.transform.localPosition = new Vector3(1.6f, 0, 0);
        boss.posExpHead = front.transform;

        var level = new GameObject("Level", go.transform);
        // Local height, so the boss's scale lifts it to 2.45 × 1.25 ≈ 3.06 above its feet.
        level.transform.localPosition = new Vector3(0, 2.45f, 0);
        var anchor = level.AddComponent<UIWorldAnchor>();
        var txt = new UIText("Level")
        {
            fontSize = 38, color = new Color(1f, 0.36f, 0.3f), outlineColor = new Color(0.12f, 0.02f, 0.02f, 0.95f), outlineWidth = 4f, bestFit = false,
        };
        txt.sizeDelta = new Vector2(420, 56);
        anchor.element.Add(txt);
        boss.goLevel = level;
        boss.txtLevel = txt;
        txt.ReserveChars(64);

        boss.goFxStun = FrenzyModels.BuildStunStars(2.1f, 0.55f);
        boss.goFxStun.transform.SetParent(go.transform);
        boss.goFxStun.SetActive(false);
        var line = FrenzyModels.BuildAimLine(1.1f, 6f);
        line.transform.SetParent(go.transform);
        line.SetActive(false);
        boss.goFxLineTarget = line;
        boss.BindAimLook(line.GetComponent<AimLineLook>());
        var warning = FrenzyModels.BuildBossWarning();
        // A sibling of the boss, not a child: it can show while the boss is still switched off,
        // and BOSS_SCALE does not enlarge it.
        warning.transform.SetParent(parent);
        warning.SetActive(false);
        boss.goFxWarning = warning;
        go.SetActive(false);
        boss.PrepareModel();
        return boss;
    }

    public static DinoCircleFrenzyController BuildCircle(Transform parent)
    {
        var go = new GameObject("DinoCircle", parent);
        var circle = go.AddComponent<DinoCircleFrenzyController>();
        var portal = FrenzyModels.BuildPortal();
        portal.transform.SetParent(go.transform);
        portal.SetActive(false);
        circle.goPortal = portal;
        return circle;
    }

    public static MeteoFrenzyController BuildMeteorRain(Transform parent)
    {
        var go = new GameObject("MeteorRain", parent);
        var rain = go.AddComponent<MeteoFrenzyController>();
        // With the controller's defaults a meteor is in use for 1.25 s of fall plus 2 s after
        // impact. At one drop per 0.9 s, about four overlap, which METEOR_POOL covers.
        rain.meteorPool = MoxObjectPoolManager.Create("MeteorPool", new Prefab("MeteoItem", BuildMeteor), METEOR_POOL, go.transform);
        return rain;
    }

    /// <summary>
    /// Pool factory for one meteor. The item's origin is the landing point: MeteoInit moves the
    /// item there and offsets just the rock, so warning, crater, blast and impact area need no
    /// positioning of their own.
    /// </summary>
    static GameObject BuildMeteor(Transform? parent)
    {
        var go = new GameObject("MeteoItem", parent);
        var item = go.AddComponent<MeteoItem>();
        var rock = FrenzyModels.BuildMeteor();
        rock.transform.SetParent(go.transform);
        item.goMeteo = rock;
        item.rockLook = rock.GetComponent<MeteorLook>();
        var warning = FrenzyModels.BuildWarning();
        warning.transform.SetParent(go.transform);
        item.goWarning = warning;
        item.warningLook = warning.GetComponent<WarningLook>();
        // Receives the same duration that MeteoItem waits before going back to the pool, so the
        // two stay in step if the constant changes.
        var crater = FrenzyModels.BuildCrater(MeteoItem.TIME_AFTER_IMPACT);
        crater.transform.SetParent(go.transform);
        crater.SetActive(false);
        item.goFxDecal = crater;
        var blast = FrenzyModels.BuildBlast();
        blast.transform.SetParent(go.transform);
        blast.SetActive(false);
        item.goFxExplosion = blast;
        var area = new GameObject("AttackArea", go.transform);
        // The red circle marks the reach of the impact around the body of whoever stands in it.
        Trigger(area, FrenzyModels.WarningRadius - 0.35f, 1.2f);
        area.AddComponent<AttackArea>();
        // Must start off: MeteoItem.isHitting reads this object's active flag, and Impact switches
        // it on when the rock lands.
        area.SetActive(false);
        item.goAttackArea = area;
        return go;
    }
}
