namespace SkyFerryRun.Desktop;

/// <summary>
/// Chooses the fraction of the window's resolution the 3D scene is drawn at, from how long frames
/// take against the frame time the window aims for. It stays at full resolution while frames fit;
/// when most frames of a span miss, it steps down (to <see cref="Min"/> at most); after a run of
/// spans that all fit, it tries one step up again. A step up that soon has to be taken back waits
/// twice as long before the next try, so a device that cannot keep up does not flicker between
/// sizes. A step down must pay for itself: when the frames after it are not clearly shorter than
/// before (the time goes elsewhere than into pixels), it is taken back and no step down is tried
/// for a while.
/// </summary>
internal sealed class RenderScaleGovernor
{
    public const float Min = 0.6f;
    public const float Step = 0.1f;
    /// <summary>Frames judged together.</summary>
    public const int Span = 20;
    /// <summary>Spans that must all fit before the first try upwards.</summary>
    public const int BaseUpWait = 6;
    public const int MaxUpWait = 48;
    /// <summary>A frame this much longer than the goal missed it (the frame rate fell below two thirds of
    /// the goal): frames a little over the goal are left alone, a smaller picture is not worth so little.</summary>
    private const double MissFactor = 1.5;
    /// <summary>A frame within this much of the goal fits (a capped frame often ends a little late).</summary>
    private const double FitFactor = 1.08;
    /// <summary>After a step down, frames must be this much shorter than before it for it to stay.</summary>
    private const double PayOff = 0.95;
    /// <summary>Spans averaged to judge a step down.</summary>
    private const int JudgeSpans = 3;
    /// <summary>The first step below full resolution: drawing through a target and stretching it costs a pass
    /// of its own, so a small first step could never pay for it.</summary>
    public const float FirstStep = 0.8f;
    public const int BaseDownHold = 30;
    public const int MaxDownHold = 480;

    private int framesInSpan, missed, late;
    private int fittingSpans;
    private int spansSinceUp = int.MaxValue;
    private bool auto = true;
    private double spanSum;
    // The span's mean before the last step down, the spans judged since, and their sum.
    private double beforeDown;
    private int judged = -1;
    private double judgedSum;
    private int downHold;

    /// <summary>False: the scene is always drawn at full resolution.</summary>
    public bool Auto
    {
        get => auto;
        set
        {
            if (auto == value) return;
            auto = value;
            Reset(value ? Scale : 1f);
        }
    }

    /// <summary>The scale the next frame is drawn at (1 = the window's own resolution).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Spans that must all fit before the next try upwards.</summary>
    public int UpWait { get; private set; } = BaseUpWait;

    /// <summary>Spans left before a step down may be tried again (after one that did not pay off).</summary>
    public int DownHold => downHold;

    /// <summary>How long the next wait is after a step down that did not pay off.</summary>
    public int NextDownHold { get; private set; } = BaseDownHold;

    /// <summary>The frame rate the window aims for; 0 (no cap) aims for 60.</summary>
    public int TargetFps { get; set; }

    public double GoalMs => 1000.0 / (TargetFps > 0 ? TargetFps : 60);

    /// <summary>Takes the length of a finished frame, in milliseconds.</summary>
    public void Observe(double frameMs)
    {
        if (!auto || !(frameMs > 0) || double.IsInfinity(frameMs)) return;
        double goal = GoalMs;
        if (frameMs > goal * MissFactor) missed++;
        if (frameMs > goal * FitFactor) late++;
        spanSum += Math.Min(frameMs, goal * 10);
        if (++framesInSpan < Span) return;

        bool missing = missed * 3 >= Span * 2;
        bool fitting = late <= 1;
        double mean = spanSum / Span;
        framesInSpan = missed = late = 0;
        spanSum = 0;
        if (spansSinceUp < int.MaxValue) spansSinceUp++;
        if (downHold > 0) downHold--;

        if (judged >= 0)
        {
            judgedSum += mean;
            if (++judged < JudgeSpans) return;
            bool paid = judgedSum / judged <= beforeDown * PayOff;
            judged = -1;
            if (!paid)
            {
                // Smaller pixels did not make the frames shorter: back up, and wait longer each time before trying again.
                Scale = Scale >= FirstStep - 0.001f ? 1f : MathF.Min(1f, MathF.Round((Scale + Step) * 10f) / 10f);
                downHold = NextDownHold;
                NextDownHold = Math.Min(MaxDownHold, NextDownHold * 2);
                fittingSpans = 0;
                return;
            }
            NextDownHold = BaseDownHold;
        }

        if (missing && Scale > Min + 0.001f && downHold == 0)
        {
            // Taken back soon after a try upwards: that size does not fit, wait longer before the next try.
            if (spansSinceUp <= 3) UpWait = Math.Min(MaxUpWait, UpWait * 2);
            Scale = Scale >= 0.999f ? FirstStep : MathF.Max(Min, MathF.Round((Scale - Step) * 10f) / 10f);
            fittingSpans = 0;
            spansSinceUp = int.MaxValue;
            beforeDown = mean;
            judged = 0;
            judgedSum = 0;
            return;
        }
        if (!fitting)
        {
            fittingSpans = 0;
            return;
        }
        // A step up that has held for a while shows the device keeps up again: tries come sooner.
        if (spansSinceUp != int.MaxValue && spansSinceUp > 10) UpWait = BaseUpWait;
        if (Scale < 1f && ++fittingSpans >= UpWait)
        {
            Scale = Scale >= FirstStep - 0.001f ? 1f : MathF.Min(1f, MathF.Round((Scale + Step) * 10f) / 10f);
            fittingSpans = 0;
            spansSinceUp = 0;
        }
    }

    private void Reset(float scale)
    {
        Scale = scale;
        framesInSpan = missed = late = fittingSpans = 0;
        spansSinceUp = int.MaxValue;
        UpWait = BaseUpWait;
        spanSum = 0;
        judged = -1;
        downHold = 0;
        NextDownHold = BaseDownHold;
    }
}
