using Kerbside.Platform.Core;

namespace Kerbside.Platform.Paths;

/// <summary>
/// An operation bound in the scene by name: on a component, called on that component; on an object, sent as a
/// message to all its components. Dead or inactive targets receive nothing.
/// </summary>
public readonly record struct MessageBinding(object Target, string Method)
{
    public static MessageBinding To(Component target, string method) => new(target, method);

    public static MessageBinding To(GameObject target, string method) => new(target, method);

    public void Invoke()
    {
        switch (Target)
        {
            case Component { IsAlive: true } c when c.GameObject.ActiveInHierarchy:
                MessageCache.Invoke(c, Method, null);
                break;
            case GameObject go:
                go.SendMessage(Method);
                break;
        }
    }
}
