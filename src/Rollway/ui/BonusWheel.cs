using Rollway.Engine;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The finish panel's multiplier gauge: an arrow swings back and forth over a dial of angle ranges, each worth a
/// coin multiplier. The panel reads the multiplier under the arrow every frame and when the player asks for it.
/// </summary>
public sealed class BonusWheel : Component
{
    /// <summary>A segment's highlight state, played as the arrow enters it.</summary>
    public const string FlashState = "Flash";

    /// <summary>The highlight state of the segment the wheel stopped on.</summary>
    public const string ChosenState = "Chosen";

    /// <summary>The dial's segments, in the order they are read: the first that holds the arrow wins.</summary>
    public List<KeyValuePair<AngleRange, int>> bonusRanges = new();

    public RectTransform? Arrow;
    public float startAngle;
    public float maxAngle;

    /// <summary>Seconds of one sweep from <see cref="startAngle"/> to <see cref="maxAngle"/>.</summary>
    public float Speed = 1f;

    public Ease ease = Ease.InOutSine;
    public CanvasGroup? cg;

    /// <summary>The arrow's swing; once set it stays set, also after it is stopped.</summary>
    public Tween? tween;

    // The swing drives this angle literally (it may pass a full turn); the arrow shows it.
    private float _angle;
    private Func<float>? _getAngle;
    private Action<float>? _setAngle;
    private AngleRange? _lit;

    /// <summary>Shows the wheel with a fresh swing from <see cref="startAngle"/>, or hides it (a running swing goes on).</summary>
    public void Show(bool val)
    {
        if (cg != null)
        {
            cg.alpha = val ? 1f : 0f;
            cg.interactable = val;
            cg.blocksRaycasts = val;
        }
        if (!val) return;
        for (int i = 0; i < bonusRanges.Count; i++) bonusRanges[i].Key.Highlight(false);
        _lit = null;
        tween?.Kill();
        SetAngle(startAngle);
        _getAngle ??= () => _angle;
        _setAngle ??= SetAngle;
        tween = scene.Tweens.To(_getAngle, _setAngle, maxAngle, Speed).SetEase(ease).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
    }

    /// <summary>The multiplier under the arrow (its segment lights up), 0 when no segment holds it.</summary>
    public int CheckReward()
    {
        float angle = ReadAngle();
        for (int i = 0; i < bonusRanges.Count; i++)
        {
            var range = bonusRanges[i].Key;
            if (range.minValue <= angle && angle < range.maxValue)
            {
                range.Highlight(true);
                // Each entry of the arrow lights the segment afresh; the light fades behind it.
                if (!ReferenceEquals(range, _lit)) { range.Play(FlashState); GameSounds.Of(scene)?.PlayWheelTick(); }
                _lit = range;
                return bonusRanges[i].Value;
            }
        }
        return 0;
    }

    /// <summary>Stops the swing where it stands and reads the wheel.</summary>
    public int StopSpin()
    {
        tween?.Kill();
        int reward = CheckReward();
        if (reward != 0) _lit?.Play(ChosenState);
        return reward;
    }

    /// <summary>The arrow's angle about the screen axis in (−240, 120] degrees.</summary>
    public float ReadAngle()
    {
        if (Arrow == null) return 0f;
        // Kept to a thousandth of a degree: a rotation stored as a quaternion reads back a hair off its angle.
        float a = MathF.Round(Arrow.rotationZ, 3) % 360f;
        if (a < 0f) a += 360f;
        if (a > WheelConfig.ReadMax) a -= 360f;
        return a;
    }

    private void SetAngle(float degrees)
    {
        _angle = degrees;
        if (Arrow != null) Arrow.rotationZ = degrees;
    }
}

/// <summary>One dial segment: an angle range in the wheel's reading (−240..120 degrees) and the animator that lights it.</summary>
public sealed class AngleRange
{
    public float minValue;
    public float maxValue;
    public Animator? anim;

    public AngleRange(float minValue, float maxValue, Animator? anim = null)
    {
        this.minValue = minValue;
        this.maxValue = maxValue;
        this.anim = anim;
    }

    /// <summary>Turns the segment's highlight animator on or off; its object, the glow it drives, shows only while it runs.</summary>
    public void Highlight(bool on)
    {
        if (anim == null) return;
        if (anim.enabled != on) anim.enabled = on;
        if (anim.gameObject.activeSelf != on) anim.gameObject.SetActive(on);
    }

    /// <summary>Plays a state of the highlight animator from its start, when it has one.</summary>
    public void Play(string state)
    {
        if (anim != null && anim.HasState(state)) anim.Play(state);
    }
}
