namespace Kerbside.Game.Traffic;

/// <summary>Traffic for the whole run, from the command line (<c>--traffic off</c>); each level's content can switch it off too.</summary>
public static class TrafficOptions
{
    public static bool Enabled = true;
}
