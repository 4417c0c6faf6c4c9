using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Track;

/// <summary>Plays the default clip of <see cref="up"/> a second after the player's car drives in, and stops it 8 s later.</summary>
public sealed class Animation_Play : Component
{
    public GameObject? up;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == Timer.PlayerColliderTag) Invoke(nameof(ON_ANIM), 1f);
    }

    public void ON_ANIM()
    {
        up?.GetComponent<Engine.Animation>()?.Play();
        Invoke(nameof(OFF_ANIM), 8f);
    }

    public void OFF_ANIM() => up?.GetComponent<Engine.Animation>()?.Stop();
}

/// <summary>Switches on the (initially disabled) animator of <see cref="up"/> when the player's car drives in.</summary>
public sealed class Down_Anim : Component
{
    public GameObject? up;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == Timer.PlayerColliderTag && up?.GetComponent<Animator>() is { } animator) animator.Enabled = true;
    }
}

/// <summary>Turns its object <see cref="Value"/> degrees about its own X axis every frame (per frame, not per second).</summary>
public sealed class Rotater : Component
{
    public float Value = 1f;

    public override void Update()
    {
        if (Value != 0f) Transform.Rotate(new Vector3(Value, 0, 0));
    }
}

/// <summary>Buttons of a stunt level-complete panel: unlock the next level, and go on to it (capped at 20).</summary>
#pragma warning disable CS8981 // the panel buttons find this component by its scene name
public sealed class canvascontro : Component
{
    public const int Cap = 20;
    public int CurrentLevels;

    public override void Start() => CurrentLevels = Runtime.Prefs.GetInt("levels", 0);

    public void OnLevelComplete()
    {
        var prefs = Runtime.Prefs;
        prefs.Save();
        var unlocked = prefs.GetInt("UnlockedLevels", 0);
        if (unlocked < CurrentLevels + 1 && unlocked < Cap)
        {
            prefs.SetInt("UnlockedLevels", CurrentLevels + 1);
            prefs.Save();
        }
    }

    public void OnLevelChange()
    {
        if (CurrentLevels < Cap)
        {
            CurrentLevels++;
            Runtime.Prefs.SetInt("levels", CurrentLevels);
            Runtime.Prefs.Save();
        }
        Runtime.Scenes.LoadScene(1);
    }
}
#pragma warning restore CS8981
