using Kerbside.Platform.Core;

namespace Kerbside.Game;

/// <summary>The shared debug switch: front-end screens log through it, and it is quiet unless switched on.</summary>
public sealed class DebugModule
{
    public bool isshowlog;

    public void showlog(string text)
    {
        if (isshowlog)
        {
            Log.Info("DebugModuleActivated==>" + text);
        }
    }
}
