using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>
/// What the shop shows besides its own labels: the displayed bus's name, the message's colour, and the key
/// that Enter presses (select when the bus is owned, buy when it is not). Left and right browse, as the
/// bumpers do.
/// </summary>
public sealed class ShopView : Component
{
    public CharacterSelection? Shop;

    public Text? NameLabel;

    public FocusScope? Scope;

    private int _shown = -1;
    private string? _message;

    protected override void Start()
    {
        if (Scope is not null)
        {
            Scope.Navigate = Browse;
        }
    }

    protected override void Update()
    {
        var shop = Shop;
        if (shop is null || shop.items.Length == 0)
        {
            return;
        }
        var d = shop.Displayed;
        if (d != _shown && NameLabel is not null)
        {
            _shown = d;
            NameLabel.Value = shop.items[d].ItemName.ToUpperInvariant();
        }
        if (shop.txtMsg is { } message && !ReferenceEquals(message.Value, _message))
        {
            _message = message.Value;
            message.Color = _message == CharacterSelection.NotEnoughCoins ? ScreenKit.Bad : ScreenKit.Good;
        }
        if (Scope is not null)
        {
            Scope.DefaultButton = shop._selectBtn is { Interactable: true } ? shop._selectBtn : shop.btnBuy;
        }
        var input = Engine.Input;
        if (input.GetPadButtonDown(PadButton.LeftBumper))
        {
            shop.btnNextItem(-1);
        }
        else if (input.GetPadButtonDown(PadButton.RightBumper))
        {
            shop.btnNextItem(1);
        }
    }

    private bool Browse(System.Numerics.Vector2 direction)
    {
        if (Shop is null || direction.X == 0f)
        {
            return false;
        }
        Shop.btnNextItem(direction.X < 0f ? -1 : 1);
        return true;
    }
}
