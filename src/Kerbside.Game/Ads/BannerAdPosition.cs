namespace Kerbside.Game.Ads;

/// <summary>Where a screen asks for a banner; only the normal banner's request reads it (top-right or bottom).</summary>
public enum BannerAdPosition
{
    TopLeft = 0,
    TopRight = 1,
    TOP = 2,
    BOTTOM = 3,
    BOTTOMLeft = 4,
    BOTTOMRight = 5,
}
