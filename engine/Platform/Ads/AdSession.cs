namespace Mox.Engine.Platform.Ads;

/// <summary>
/// One full-screen advertisement on screen: it plays for <see cref="duration"/> seconds of real time (the game's
/// time scale is usually 0 meanwhile), after which it may be closed; a rewarded ad earns its reward exactly when
/// it has played to the end. The view reads it every frame and turns the player's presses into requests here;
/// the network acts on them.
/// </summary>
public sealed class AdSession
{
    /// <summary>The kind of ad on screen.</summary>
    public readonly AdFormat format;
    /// <summary>The ad unit it was loaded for.</summary>
    public readonly string unitId;
    /// <summary>The placement the game showed it for.</summary>
    public readonly string placement;
    /// <summary>Seconds the ad plays before the close button comes (for a rewarded ad: before the reward).</summary>
    public readonly float duration;

    /// <summary>
    /// A session of an ad that plays for <paramref name="duration"/> seconds of real time (0 or more) before it can
    /// be closed.
    /// </summary>
    public AdSession(AdFormat format, string unitId, string placement, float duration)
    {
        this.format = format;
        this.unitId = unitId;
        this.placement = placement;
        this.duration = MathF.Max(0f, duration);
    }

    /// <summary>Real seconds the ad has played.</summary>
    public float elapsed { get; private set; }
    /// <summary>The ad has played to the end.</summary>
    public bool completed => elapsed >= duration;
    /// <summary>The close button is up.</summary>
    public bool canClose => completed;
    /// <summary>The reward of a rewarded ad has been granted.</summary>
    public bool rewardEarned { get; internal set; }
    /// <summary>The ad has been closed.</summary>
    public bool closed { get; internal set; }
    /// <summary>Whole seconds left to play, counted up (5, 4 … 1), 0 once completed.</summary>
    public int secondsLeft => completed ? 0 : Math.Max(1, (int)MathF.Ceiling(duration - elapsed - 1e-4f));
    /// <summary>Share of the play time done, 0 to 1.</summary>
    public float progress => duration <= 0 ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);

    internal bool closeRequested, skipRequested;
    internal int pendingClicks;

    /// <summary>The close button: closes the ad once it has played to the end.</summary>
    public void Close()
    {
        if (canClose) closeRequested = true;
    }

    /// <summary>Leaves before the end: the ad closes without a reward.</summary>
    public void Skip()
    {
        if (!closed) skipRequested = true;
    }

    /// <summary>The player pressed the advertisement's call to action.</summary>
    public void Click()
    {
        if (!closed) pendingClicks++;
    }

    internal void Advance(float seconds)
    {
        if (!closed && seconds > 0) elapsed = MathF.Min(duration, elapsed + seconds);
    }
}

/// <summary>Draws the network's advertisements. The desktop network asks it for a view per shown ad and per banner.</summary>
public interface IAdPresenter
{
    /// <summary>Builds the full-screen view of an ad that has just started.</summary>
    IAdView OpenFullScreen(AdSession session);
    /// <summary>Builds a banner's view, hidden.</summary>
    IBannerView OpenBanner(string unitId, BannerSlot slot);
}

/// <summary>A full-screen advertisement on screen.</summary>
public interface IAdView
{
    /// <summary>Called once per frame while the ad is up (real seconds since the last call).</summary>
    void Refresh(AdSession session, float deltaSeconds);
    /// <summary>Takes the view off the screen for good.</summary>
    void Dismiss();
}

/// <summary>A banner strip.</summary>
public interface IBannerView
{
    /// <summary>The strip is on screen.</summary>
    bool visible { get; set; }
    /// <summary>Removes the strip for good.</summary>
    void Dismiss();
}
