namespace Arena.Engine.Tweening;

/// <summary>
/// Easing curves for tweens. Scripts pass these as numbers, so the values are fixed and must
/// never be renumbered:
/// <list type="table">
/// <item>0 Unset (the tween's default: OutQuad for tweens, Linear for sequences)</item>
/// <item>1 Linear</item>
/// <item>2 InSine, 3 OutSine, 4 InOutSine</item>
/// <item>5 InQuad, 6 OutQuad, 7 InOutQuad</item>
/// <item>8 InCubic, 9 OutCubic, 10 InOutCubic</item>
/// <item>11 InQuart, 12 OutQuart, 13 InOutQuart</item>
/// <item>14 InQuint, 15 OutQuint, 16 InOutQuint</item>
/// <item>17 InExpo, 18 OutExpo, 19 InOutExpo</item>
/// <item>20 InCirc, 21 OutCirc, 22 InOutCirc</item>
/// <item>23 InElastic, 24 OutElastic, 25 InOutElastic</item>
/// <item>26 InBack, 27 OutBack, 28 InOutBack</item>
/// <item>29 InBounce, 30 OutBounce, 31 InOutBounce</item>
/// </list>
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,
}
