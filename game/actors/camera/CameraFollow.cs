/*
 * Moves a camera rig toward a target plus a fixed offset in LateUpdate, and plays queued zoom
 * moves in a coroutine. The two halves share transTarget and speedFollowCamera: the coroutine
 * picks the target and speed, MoveCamera does the moving, and the coroutine waits until the rig is
 * near. When the queue runs dry, the rig returns to mainTarget at normalSize and the speed goes
 * back to 0.
 */
using System.Collections;
using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Actors;

/// <summary>One pending zoom move of the arena camera.</summary>
public sealed class CamZoomConfig
{
    public Transform trans;
    public bool isZoomIn;
    /// <summary>
    /// Seconds the camera stays after arriving at the target, not a wait before the move; 0 or less
    /// moves on at once.
    /// </summary>
    public float timeDelay;
    public CamZoomConfig(Transform trans, bool isZoomIn, float timeDelay) { this.trans = trans; this.isZoomIn = isZoomIn; this.timeDelay = timeDelay; }
}

/// <summary>
/// Keeps the camera rig at a fixed offset from its target and can run a queue of zoom moves.
/// The rig is the object this sits on; the camera itself is a child, so a shake of the camera
/// never fights the follow.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    public Camera? cam;
    /// <summary>Camera of a world-space interface zoomed together with the arena camera (optional).</summary>
    public Camera? camui;
    public Transform? transTarget;
    /// <summary>
    /// Where the rig returns after the zooms; Start overwrites it with transTarget, so an earlier
    /// value is lost.
    /// </summary>
    public Transform? mainTarget;
    public Vector3 distance = new(0, 20, 11.5f);
    public float normalSize = 10f, zoomInSize = 6f, zoomOutSize = 14f;
    /// <summary>World units per second; 0 or less sits exactly at the offset every frame.</summary>
    public float speedFollowCamera;
    public float timeMoveCamera = 0.5f;
    public readonly List<CamZoomConfig> zoomConfigs = new();
    public bool allowZoom;
    public Routine? ieWaitZoomLocation;

    protected override void Start()
    {
        MoveCamera();
        mainTarget = transTarget;
    }

    protected override void LateUpdate() => MoveCamera();

    public void MoveCamera()
    {
        if (transTarget == null) return;
        var goal = transTarget.position + distance;
        if (speedFollowCamera > 0)
        {
            var pos = transform.position;
            float step = speedFollowCamera * Time.deltaTime;
            var d = goal - pos;
            float len = d.Length();
            // Lands exactly on the goal when one step would reach or pass it; the tiny-length test
            // also keeps the division away from zero.
            transform.position = len <= step || len < 1e-6f ? goal : pos + d / len * step;
        }
        else transform.position = goal;
    }

    public void ChangeDistance(Vector3 nDistance) => distance = nDistance;

    public float TimeMoveCamera() => timeMoveCamera;

    public void ZoomInToTarget(IReadOnlyList<Transform> trans, float timeDelay) => Queue(trans, true, timeDelay);
    public void ZoomOutToTarget(IReadOnlyList<Transform> trans, float timeDelay) => Queue(trans, false, timeDelay);

    void Queue(IReadOnlyList<Transform> trans, bool zoomIn, float timeDelay)
    {
        // Requests made while zooming is off are dropped, not kept for later.
        if (!allowZoom) return;
        for (int i = 0; i < trans.Count; i++) zoomConfigs.Add(new CamZoomConfig(trans[i], zoomIn, timeDelay));
        // A routine still running picks up the new entries itself, so two never compete for the
        // target and speed.
        if (ieWaitZoomLocation == null || ieWaitZoomLocation.isDone) ieWaitZoomLocation = StartCoroutine(ZoomRoutine());
    }

    /// <summary>
    /// Sets the follow speed as well as returning the time for the size tween. With timeMoveCamera
    /// 0.5, a distance of 20 gives speed 40 and 0.5 s; a distance of 3 would give 6, so the speed
    /// is raised to 10 and the time becomes 0.3 s.
    /// </summary>
    float MoveTime(Transform target)
    {
        float d = Vector3.Distance(transform.position, target.position + distance);
        speedFollowCamera = d / timeMoveCamera;
        if (speedFollowCamera < 10)
        {
            speedFollowCamera = 10;
            return d > 0 ? d / 10f : timeMoveCamera;
        }
        return timeMoveCamera;
    }

    void TweenSize(float to, float time)
    {
        if (cam != null) Tweens.Value(this, cam.orthographicSize, to, time, v => { if (cam != null) cam.orthographicSize = v; if (camui != null) camui.orthographicSize = v; });
    }

    bool Near(Transform target) => Vector3.Distance(transform.position, target.position + distance) <= 0.2f;

    IEnumerator ZoomRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            if (zoomConfigs.Count == 0)
            {
                var main = mainTarget;
                transTarget = main;
                if (main == null) { ieWaitZoomLocation = null; speedFollowCamera = 0; yield break; }
                TweenSize(normalSize, MoveTime(main));
                while (!Near(main)) yield return null;
                // Moves queued during the way back are served before the routine ends.
                if (zoomConfigs.Count == 0) { ieWaitZoomLocation = null; speedFollowCamera = 0; yield break; }
                continue;
            }
            var cfg = zoomConfigs[0];
            zoomConfigs.RemoveAt(0);
            transTarget = cfg.trans;
            float t = MoveTime(cfg.trans);
            // Stops the previous size tween so that two do not write orthographicSize together.
            Tweens.Kill(this);
            TweenSize(cfg.isZoomIn ? zoomInSize : zoomOutSize, t);
            while (!Near(cfg.trans)) yield return null;
            if (cfg.timeDelay > 0) yield return new WaitForSeconds(cfg.timeDelay);
        }
    }
}
