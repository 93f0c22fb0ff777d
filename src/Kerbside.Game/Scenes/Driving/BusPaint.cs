using Kerbside.Game.Content;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Which colour the livery gives a point of the painted body: its stripes (the last on top), else the skirt along the
/// bottom edge, else the body colour. The colours change only along its edges, lines across the body's sides.
/// </summary>
internal sealed class BusPaint
{
    /// <summary>Height of the dark skirt along the bottom edge of the body.</summary>
    public const float SkirtHeight = 0.16f;

    private readonly BusShape _shape;
    private readonly BusLivery _livery;

    public BusPaint(BusShape shape, BusLivery livery)
    {
        _shape = shape;
        _livery = livery;
    }

    /// <summary>Lines where the colour may change: the skirt's top and each stripe's two edges.</summary>
    public int EdgeCount => 1 + 2 * _livery.Stripes.Count;

    /// <summary>Height of edge <paramref name="k"/> at <paramref name="z"/> along the bus.</summary>
    public float Edge(int k, float z)
    {
        if (k == 0)
        {
            return _shape.Bottom + SkirtHeight;
        }
        var stripe = _livery.Stripes[(k - 1) / 2];
        var share = (k - 1) % 2 == 0 ? stripe.From : stripe.To;
        return _shape.ShareHeight(share + stripe.Slant * Behind(z));
    }

    public Rgba At(float z, float y)
    {
        var stripes = _livery.Stripes;
        for (var i = stripes.Count - 1; i >= 0; i--)
        {
            var s = stripes[i];
            var lift = s.Slant * Behind(z);
            if (y >= _shape.ShareHeight(s.From + lift) && y < _shape.ShareHeight(s.To + lift))
            {
                return s.Colour;
            }
        }
        return y < _shape.Bottom + SkirtHeight ? _livery.Skirt : _livery.Body;
    }

    /// <summary>0 at the front of the bus, 1 at its rear.</summary>
    private float Behind(float z) => Math.Clamp((_shape.Front - z) / _shape.Length, 0f, 1f);
}
