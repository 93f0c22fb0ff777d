/*
 * Flattens the active canvases into a list of nodes, parents before children and lower canvases
 * before higher ones. Drawing walks the list forwards and hit testing walks it backwards, so what
 * is drawn last is hit first. The list is rebuilt before input and again before drawing, so node
 * indices hold only until the next rebuild; hover, press and focus are kept as control references
 * instead. In a pass the pointer is handled before keyboard and gamepad, and these reach only
 * controls that belong to the last focus scope met.
 */
using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Ui;

/// <summary>
/// Lays out, routes input to and draws every canvas. Input is handled once per frame in
/// <see cref="ProcessInput"/>, at the start of the frame before any game callback (or in the animation
/// phase for canvases made during the frame); presses fire in the frame the release is seen.
/// The pointer goes to the top-most control under it (canvas sort order, then hierarchy order, later
/// siblings on top); a disabled control or an input-blocking panel on top swallows the click.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    /// <summary>
    /// A push needs 0.5 to count, but the stick must fall below 0.3 on both axes before the next
    /// one. The space between keeps a stick trembling near one limit from stepping again and again.
    /// </summary>
    private const float StickPress = 0.5f;
    private const float StickRelease = 0.3f;

    private readonly List<Canvas> _canvases = [];
    private bool _canvasOrderDirty;
    /// <summary>
    /// Only grows, so each newly registered canvas gets a higher index than those before it.
    /// </summary>
    private int _registrations;
    /// <summary>
    /// Starts at a value that no frame count from zero up can equal, so the first pass is not
    /// skipped.
    /// </summary>
    private int _processedFrame = -1;

    /// <summary>
    /// Reused from pass to pass; only the first _nodeCount entries belong to the current one.
    /// </summary>
    private Node[] _nodes = new Node[64];
    private int _nodeCount;
    /// <summary>
    /// Indices into _nodes of the objects that carry a control, in draw order. Tab follows this
    /// order.
    /// </summary>
    private int[] _selectableNodes = new int[16];
    private int _selectableCount;
    private FocusScope? _topScope;

    private Selectable? _hovered;
    private Selectable? _pressed;
    /// <summary>
    /// The direction of the push still being held, or zero once the stick is ready for a new step.
    /// </summary>
    private Vector2 _stickDirection;

    public override int Order => 1000;

    /// <summary>Window size in pixels; the host keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Where <see cref="Draw"/> paints; none draws nothing.</summary>
    public IUiPainter? Painter { get; set; }

    /// <summary>While true the interface ignores all input (a full-screen advert or consent form has it).</summary>
    public bool BlockInput { get; set; }

    /// <summary>Asked every frame besides <see cref="BlockInput"/>; true blocks all input.</summary>
    public Func<bool>? InputBlocker { get; set; }

    /// <summary>The pointer is over an interface element that takes it (also true while input is blocked), so game code should leave it alone.</summary>
    public bool PointerOverUi { get; private set; }

    public Selectable? Focused { get; private set; }

    /// <summary>The focus ring shows after keyboard or gamepad use and hides after pointer use.</summary>
    public bool FocusRingVisible { get; private set; }

    public UiColor FocusRingColor { get; set; } = new(255, 210, 60);

    /// <summary>The top-most active focus scope in the last pass, or none.</summary>
    public FocusScope? TopScope => _topScope;

    public Selectable? Hovered => _hovered;

    public int CanvasCount => _canvases.Count;

    public void SetFocus(Selectable? control, bool showRing = false)
    {
        if (control is not null)
        {
            // AddNode sets this on each pass, but a control may be focused before a pass has
            // reached it.
            control.System = this;
        }
        // Taken without a check. The next navigation step drops the focus if the control is
        // unusable, not navigable or outside the top scope.
        Focused = control;
        if (showRing)
        {
            FocusRingVisible = true;
        }
    }

    internal void Register(Canvas canvas)
    {
        // Registering twice changes nothing, so a canvas keeps its place among those with equal
        // sort order.
        if (!_canvases.Contains(canvas))
        {
            canvas.RegistrationIndex = _registrations++;
            _canvases.Add(canvas);
            _canvasOrderDirty = true;
        }
    }

    /// <summary>
    /// Removing one leaves the others in order, so no new sort is needed.
    /// </summary>
    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void MarkCanvasOrderDirty() => _canvasOrderDirty = true;

    public override void BeginFrame() => ProcessInput();

    public override void Animate()
    {
        // A second pass in the same frame would act on the same key press twice.
        if (_processedFrame != Engine.Time.FrameCount)
        {
            ProcessInput();
        }
    }

    public override void Draw()
    {
        if (Painter is not null)
        {
            DrawAll(Painter);
        }
    }

    public override void SceneUnloading()
    {
        // The held press is dropped without OnPointerUp, so it cannot fire in the next scene.
        _hovered = null;
        _pressed = null;
        Focused = null;
    }

    /// <summary>Lays everything out and handles this frame's pointer, keyboard and gamepad input.</summary>
    public void ProcessInput()
    {
        _processedFrame = Engine.Time.FrameCount;
        // Runs even when input is blocked, so layout and the top scope stay current.
        Rebuild();
        var input = Engine.Input;
        if (BlockInput || (InputBlocker?.Invoke() ?? false))
        {
            // Ends hover and press but leaves the focus, which is there again when the block
            // lifts.
            CancelPointer();
            PointerOverUi = true;
            return;
        }
        ProcessPointer(input);
        ProcessNavigation(input);
    }

    /// <summary>Lays out and draws every canvas in sort order, then the focus ring.</summary>
    public void DrawAll(IUiPainter painter)
    {
        // Game code may have moved, added or hidden objects since input was handled, so the
        // earlier list cannot be reused.
        Rebuild();
        for (var i = 0; i < _nodeCount; i++)
        {
            ref var n = ref _nodes[i];
            var go = n.Object;
            // A loop of its own, so the object's controls are resolved before any of its elements
            // draws, whatever the order of the components.
            for (var c = 0; c < go.ComponentCount; c++)
            {
                if (go.GetComponentAt(c) is Selectable s)
                {
                    s.ResolveTarget();
                }
            }
            for (var c = 0; c < go.ComponentCount; c++)
            {
                if (go.GetComponentAt(c) is UiElement e && e.IsActiveAndEnabled)
                {
                    e.OnDraw(painter, n.Rect, n.Scale);
                }
            }
        }
        // Drawn after all nodes, so no canvas covers it.
        if (FocusRingVisible && Focused is { IsActiveAndEnabled: true } f)
        {
            var node = NodeOf(f);
            if (node >= 0)
            {
                var s = _nodes[node].Scale;
                // Sizes follow the element's scale, but the line never gets thinner than 2 pixels:
                // scale 0.5 gives 1.5, raised to 2, and scale 2 gives 6.
                painter.DrawRectLines(_nodes[node].Rect.Inflate(4 * s, 4 * s), MathF.Max(2f, 3 * s), FocusRingColor);
            }
        }
    }

    /// <summary>The control that a click at <paramref name="point"/> would reach (none if nothing or a blocker is there), as of the last pass.</summary>
    public Selectable? ControlAt(Vector2 point, out bool overUi)
    {
        var hit = HitNode(point);
        // True even when null is returned, so a plain panel or a disabled control still keeps the
        // pointer from the game.
        overUi = hit >= 0;
        if (hit < 0)
        {
            return null;
        }
        var s = HandlerFor(hit);
        // A disabled control ends the search; nothing beneath it is tried.
        return s is { Interactable: true } ? s : null;
    }

    private void ProcessPointer(InputState input)
    {
        var pos = input.MousePosition;
        var target = ControlAt(pos, out var over);
        PointerOverUi = over;
        if (input.PointerActiveThisFrame)
        {
            FocusRingVisible = false;
        }
        if (_hovered != target)
        {
            if (_hovered is not null)
            {
                _hovered.IsHovered = false;
            }
            _hovered = target;
            if (target is not null)
            {
                target.IsHovered = true;
            }
        }
        // A control that becomes unusable while held loses the press and gets no OnPointerUp.
        if (_pressed is not null && !_pressed.IsUsable)
        {
            CancelPress();
        }
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            CancelPress();
            if (target is not null)
            {
                _pressed = target;
                target.IsPressed = true;
                SetFocus(target);
                var node = NodeOf(target);
                target.OnPointerDown(pos, node >= 0 ? _nodes[node].Rect : default);
            }
        }
        else if (_pressed is not null && input.GetMouseButton(MouseButton.Left))
        {
            var node = NodeOf(_pressed);
            // Goes on while the button is held, even with the pointer outside the control. If the
            // control is not in this pass's list, it gets an empty rect.
            _pressed.OnPointerDrag(pos, node >= 0 ? _nodes[node].Rect : default);
        }
        // Tested on its own and not as an else, so a tap that starts and ends within one frame
        // still gets both its down and its up.
        if (_pressed is not null && !input.GetMouseButton(MouseButton.Left))
        {
            var released = _pressed;
            // Cleared before the callback, so whatever that runs finds no press in progress.
            _pressed = null;
            released.IsPressed = false;
            // Inside means still the top control under the pointer; one covered by something else
            // since the press counts as outside.
            released.OnPointerUp(pos, inside: target == released);
        }
    }

    private void CancelPointer()
    {
        CancelPress();
        if (_hovered is not null)
        {
            _hovered.IsHovered = false;
            _hovered = null;
        }
    }

    private void CancelPress()
    {
        if (_pressed is not null)
        {
            _pressed.IsPressed = false;
            _pressed = null;
        }
    }

    private void ProcessNavigation(InputState input)
    {
        // A newly opened scope takes the focus from controls beneath it here, since they no longer
        // belong to the top scope.
        if (Focused is not null && !IsCandidate(Focused))
        {
            Focused = null;
        }
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab))
        {
            FocusRingVisible = true;
            StepFocus(shift ? -1 : 1);
        }
        var dir = NavigationDirection(input);
        if (dir != Vector2.Zero)
        {
            // The focused control is asked first, then the scope, and only when neither takes the
            // step does the focus move.
            if (Focused is not null && Focused.OnMove(dir))
            {
                FocusRingVisible = true;
            }
            else if (_topScope?.Navigate is { } navigate && navigate(dir))
            {
                // The screen took the step (a carousel turned); focus stays where it is.
            }
            else
            {
                FocusRingVisible = true;
                if (Focused is null)
                {
                    // With nothing focused, the first step only picks a starting control.
                    FocusFirst();
                }
                else
                {
                    MoveSpatially(dir);
                }
            }
        }
        if (input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A))
        {
            // Gamepad A shows the ring in any case; Enter does so only when there is a focused
            // control to show.
            FocusRingVisible |= input.GetPadButtonDown(PadButton.A) || Focused is not null;
            if (Focused is not null)
            {
                Focused.OnSubmit();
            }
            else if (_topScope?.UsableDefault is { } def)
            {
                def.Press();
            }
        }
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.B))
        {
            _topScope?.RunCancel();
        }
    }

    private Vector2 NavigationDirection(InputState input)
    {
        // Keys and d-pad come before the stick, and the first match wins, so two pressed at once
        // give a single step.
        if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DPadLeft)) return new Vector2(-1, 0);
        if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DPadRight)) return new Vector2(1, 0);
        if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DPadUp)) return new Vector2(0, -1);
        if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DPadDown)) return new Vector2(0, 1);
        // The stick acts like a d-pad: one step per push past the threshold (stick y is down-positive).
        var x = input.GetPadAxis(PadAxis.LeftX);
        var y = input.GetPadAxis(PadAxis.LeftY);
        var held = _stickDirection;
        if (held != Vector2.Zero)
        {
            // Even the frame of the release returns zero, so a new push can count from the next
            // frame on.
            if (MathF.Abs(x) < StickRelease && MathF.Abs(y) < StickRelease)
            {
                _stickDirection = Vector2.Zero;
            }
            return Vector2.Zero;
        }
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickPress)
        {
            return Vector2.Zero;
        }
        // The stronger axis wins and a tie goes sideways: (0.6, 0.6) steps right, (0.3, -0.8)
        // steps up.
        _stickDirection = MathF.Abs(x) >= MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0) : new Vector2(0, MathF.Sign(y));
        return _stickDirection;
    }

    private bool IsCandidate(Selectable s)
    {
        if (!s.IsUsable || !s.Navigable)
        {
            return false;
        }
        var node = NodeOf(s);
        // Both may be null: with no scope active, controls without a scope are the candidates.
        // Once a scope is active, those are left out.
        return node >= 0 && _nodes[node].Scope == _topScope;
    }

    private void FocusFirst()
    {
        // A preferred control that cannot take focus is passed over for the default, and then for
        // the first candidate in draw order.
        if (_topScope?.FirstSelected is { } first && IsCandidate(first))
        {
            SetFocus(first);
            return;
        }
        if (_topScope?.UsableDefault is { } def && IsCandidate(def))
        {
            SetFocus(def);
            return;
        }
        StepFocus(1);
    }

    /// <summary>Moves focus to the next (or previous) candidate in draw order, wrapping around.</summary>
    private void StepFocus(int step)
    {
        var current = -1;
        for (var i = 0; i < _selectableCount; i++)
        {
            if (_nodes[_selectableNodes[i]].Selectable == Focused)
            {
                current = i;
                break;
            }
        }
        // Without a current control it starts just outside the list, so the first step lands on
        // the first entry going forwards and on the last going backwards.
        var start = current < 0 ? (step > 0 ? -1 : _selectableCount) : current;
        for (var k = 1; k <= _selectableCount; k++)
        {
            // The added count is needed because % keeps the sign in C#: with 3 controls, going
            // back from 0 gives -1, then 2. An empty list never gets here, so there is no division
            // by zero.
            var i = ((start + step * k) % _selectableCount + _selectableCount) % _selectableCount;
            var s = _nodes[_selectableNodes[i]].Selectable!;
            if (IsCandidate(s))
            {
                SetFocus(s);
                return;
            }
        }
    }

    /// <summary>Focuses the nearest candidate in <paramref name="dir"/>, favouring ones straight ahead.</summary>
    private void MoveSpatially(Vector2 dir)
    {
        var from = NodeOf(Focused!);
        if (from < 0)
        {
            return;
        }
        var origin = _nodes[from].Rect.Center;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _selectableCount; i++)
        {
            ref var n = ref _nodes[_selectableNodes[i]];
            var s = n.Selectable!;
            if (s == Focused || !IsCandidate(s))
            {
                continue;
            }
            var d = n.Rect.Center - origin;
            var along = Vector2.Dot(d, dir);
            // Skips controls behind, level with, or no more than half a pixel ahead of the current
            // one.
            if (along <= 0.5f)
            {
                continue;
            }
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Sideways distance counts double. Moving right, a control at (100, 0) scores 100 and
            // beats a nearer one at (60, 30), which scores 60 + 60 = 120.
            var score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        // With nothing in that direction the focus stays; unlike Tab, this does not wrap.
        if (best is not null)
        {
            SetFocus(best);
        }
    }

    private int HitNode(Vector2 point)
    {
        for (var i = _nodeCount - 1; i >= 0; i--)
        {
            // Each rect is tested by itself, so a child reaching outside its parent can still be
            // hit there.
            ref var n = ref _nodes[i];
            if (n.Hittable && n.Rect.Contains(point))
            {
                return i;
            }
        }
        return -1;
    }

    private Selectable? HandlerFor(int node)
    {
        // Climbs from the hit object to its parents, so a click on a blocking label inside a
        // button reaches the button. A root's parent is -1, which ends the loop.
        for (var i = node; i >= 0; i = _nodes[i].Parent)
        {
            if (_nodes[i].Selectable is { } s)
            {
                return s;
            }
        }
        return null;
    }

    private int NodeOf(Selectable s)
    {
        for (var i = 0; i < _selectableCount; i++)
        {
            if (_nodes[_selectableNodes[i]].Selectable == s)
            {
                // An index into _nodes, not a position in _selectableNodes.
                return _selectableNodes[i];
            }
        }
        return -1;
    }

    private void Rebuild()
    {
        if (_canvasOrderDirty)
        {
            SortCanvases();
        }
        _nodeCount = 0;
        _selectableCount = 0;
        _topScope = null;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            AddNode(canvas.GameObject, -1, canvas.ScreenRect, canvas.ScaleFactor, null, isRoot: true);
        }
    }

    private void AddNode(GameObject go, int parent, in UiRect parentRect, float parentScale, FocusScope? scope, bool isRoot)
    {
        var rect = parentRect;
        var scale = parentScale;
        // A root takes the canvas's own rect and scale. An object without a RectTransform takes
        // over its parent's unchanged.
        if (!isRoot && go.GetComponent<RectTransform>() is { } rt)
        {
            rect = rt.Layout(parentRect, parentScale, out scale);
            rt.LastRect = rect;
            rt.LastScale = scale;
        }
        Selectable? selectable = null;
        var hittable = false;
        for (var c = 0; c < go.ComponentCount; c++)
        {
            var comp = go.GetComponentAt(c);
            if (!comp.IsAlive || !comp.Enabled)
            {
                continue;
            }
            if (comp is FocusScope fs)
            {
                // Holds for this object and everything below it, until a deeper scope replaces it.
                // The last one met in draw order ends up as the top scope.
                scope = fs;
                _topScope = fs;
            }
            else if (comp is UiElement e)
            {
                // One blocking element is enough to make the whole object catch the pointer.
                hittable |= e.BlocksInput;
                // Only the first enabled control on an object counts; navigation and clicks do not
                // reach a second one.
                if (selectable is null && e is Selectable s)
                {
                    selectable = s;
                    s.System = this;
                }
            }
        }
        if (_nodeCount == _nodes.Length)
        {
            Array.Resize(ref _nodes, _nodes.Length * 2);
        }
        // Taken before the children are added, so a parent has a lower index than its children and
        // draws beneath them.
        var index = _nodeCount++;
        _nodes[index] = new Node
        {
            Object = go,
            Parent = parent,
            Rect = rect,
            Scale = scale,
            Scope = scope,
            Selectable = selectable,
            Hittable = hittable,
        };
        if (selectable is not null)
        {
            if (_selectableCount == _selectableNodes.Length)
            {
                Array.Resize(ref _selectableNodes, _selectableCount * 2);
            }
            _selectableNodes[_selectableCount++] = index;
        }
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            // A nested canvas is its own root and draws in its own sort order.
            if (child.ActiveInHierarchy && child.GetComponent<Canvas>() is null)
            {
                AddNode(child, index, rect, scale, scope, isRoot: false);
            }
        }
    }

    private void SortCanvases()
    {
        _canvasOrderDirty = false;
        // Insertion sort: stable, no allocation, and the list is tiny.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            // Moves a canvas down past those that belong after it: sort orders 0, 5, 3 become 0,
            // 3, 5.
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>
    /// Equal sort orders fall back to registration, so the canvas registered later draws on top.
    /// </summary>
    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.RegistrationIndex < b.RegistrationIndex);

    private struct Node
    {
        public GameObject Object;
        /// <summary>
        /// Index of the parent's node, or -1 for a canvas root.
        /// </summary>
        public int Parent;
        public UiRect Rect;
        public float Scale;
        public FocusScope? Scope;
        public Selectable? Selectable;
        public bool Hittable;
    }
}
