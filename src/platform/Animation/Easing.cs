namespace PinQuest.Platform;

/// <summary>Shape of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Ease curves on 0..1. Each family is written once as its "in" curve; "out" mirrors it and "in-out" joins the two halves.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float ElasticStep = 2f * MathF.PI / 3f;

    /// <summary>Eased progress for <paramref name="t"/> (clamped to 0..1); exactly 0 at 0 and 1 at 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0)) return 0;   // NaN lands here too
        if (t >= 1) return 1;
        if (ease == Ease.Linear) return t;
        int family = ((int)ease - 1) / 3;
        int kind = ((int)ease - 1) % 3;
        return kind switch
        {
            0 => In(family, t),
            1 => 1 - In(family, 1 - t),
            _ => t < 0.5f ? In(family, 2 * t) * 0.5f : 1 - In(family, 2 - 2 * t) * 0.5f,
        };
    }

    private static float In(int family, float t) => family switch
    {
        0 => t * t,
        1 => t * t * t,
        2 => 1 - MathF.Cos(t * MathF.PI * 0.5f),
        3 => (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t,
        4 => t <= 0 ? 0 : t >= 1 ? 1 : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((10 * t - 10.75f) * ElasticStep),
        _ => 1 - OutBounce(1 - t),
    };

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
