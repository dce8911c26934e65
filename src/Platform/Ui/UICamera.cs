namespace Platform.Ui;

/// <summary>
/// Turns the pointer and keyboard state (<see cref="Input"/>) into UI events once per frame.
/// The receiving object is the topmost one with a <see cref="UIBoxCollider"/> under the pointer
/// (see <see cref="UIDrawList.Raycast"/>), or the selected object for keys and submit. Each event
/// is delivered with the kernel's <see cref="GameObject.SendMessage"/> (no receiver required) to
/// the receiving object's own components, under these names and arguments:
/// "OnHover"(bool), "OnPress"(bool), "OnSelect"(bool), "OnClick", "OnDoubleClick",
/// "OnDragStart", "OnDrag"(Vector2 screen delta), "OnDragOver"(GameObject dragged),
/// "OnDragOut"(GameObject dragged), "OnDragEnd", "OnDrop"(GameObject dragged), "OnSubmit",
/// "OnTooltip"(bool), "OnKey"(KeyCode), "OnScroll"(float).
/// Only the first live, enabled UI camera dispatches; it hits the layers of its
/// <see cref="eventReceiverMask"/> and of the camera on its object, if any. An event camera
/// put on a world camera (the battle camera) makes world colliders tappable: UI widgets are
/// hit first, then the nearest enabled <see cref="Collider"/> under the pointer (see <see cref="Raycast"/>).
/// </summary>
public sealed class UICamera : MonoBehaviour
{
    // The dispatch state is the world's (its cameras, what the pointer is on), and so are the script
    // hooks below: a host's world takes over the hooks of the world that made it.
    private static readonly PerWorld<Dispatch> Worlds = new();

    private static readonly PerWorld<ScriptHooks> Hooks = new();

    private static List<UICamera> Cameras => Worlds.Value.Cameras;

    private Vector2 lastPointer;
    private bool pointerKnown;
    private Vector2 pressPosition;
    private Vector2 lastDragPosition;
    private GameObject? dragHover;
    private GameObject? hoverNotified;
    private GameObject? lastClickObject;
    private float lastClickTime;
    private GameObject? tooltipObject;
    private float tooltipSince;
    private bool tooltipShown;

    public int eventReceiverMask = -1;

    /// <summary>Screen pixels the pointer must move with the button held before a press becomes a drag.</summary>
    public float dragThreshold = 5f;

    /// <summary>Seconds (unscaled) between two clicks on the same object that make a double click.</summary>
    public float doubleClickInterval = 0.25f;

    /// <summary>Seconds the pointer must rest on an object before its tooltip shows.</summary>
    public float tooltipDelay = 1f;

    public bool useMouse = true;

    public bool useKeyboard = true;

    /// <summary>Raised for every event sent, after the receivers ran (receiver, message name, argument).</summary>
    public static event Action<GameObject, string, object?>? EventSent
    {
        add => Worlds.Value.EventSent += value;
        remove => Worlds.Value.EventSent -= value;
    }

    // Hooks for scripts and custom input. The query hooks default to the Input state; the
    // event delegates are called for every object an event of their kind goes to, after the
    // object's own receivers.
    public delegate bool GetKeyStateFunc(KeyCode key);

    public delegate float GetAxisFunc(string name);

    public delegate bool GetAnyKeyFunc();

    public delegate void OnScreenResize();

    public delegate void OnCustomInput();

    public delegate void OnSchemeChange();

    public delegate void VoidDelegate(GameObject go);

    public delegate void BoolDelegate(GameObject go, bool state);

    public delegate void FloatDelegate(GameObject go, float delta);

    public delegate void VectorDelegate(GameObject go, Vector2 delta);

    public delegate void ObjectDelegate(GameObject go, GameObject obj);

    public delegate void KeyCodeDelegate(GameObject go, KeyCode key);

    public delegate void MoveDelegate(Vector2 delta);

    public delegate int GetTouchCountCallback();

    public delegate Touch? GetTouchCallback(int index);

    /// <summary>One touch as custom input reports it (this desktop build has no touch input of its own).</summary>
    public sealed class Touch
    {
        public int fingerId;

        public Vector2 position;

        public Vector2 delta;

        public int tapCount;
    }

    /// <summary>Whether the pointer's release may still count as a click.</summary>
    public enum ClickNotification
    {
        None,
        Always,
        BasedOnDelta,
    }

    /// <summary>The pointer's press in progress: a receiver may clear its click notification so the release sends no click.</summary>
    public sealed class MouseOrTouch
    {
        public ClickNotification clickNotification = ClickNotification.Always;
    }

    /// <summary>The pointer (the desktop has one); its click notification is set again at every press.</summary>
    public static MouseOrTouch currentTouch { get => Worlds.Value.CurrentTouch; private set => Worlds.Value.CurrentTouch = value; }

    /// <summary>Decides whether a key went down this frame; keys and submit are sent only for keys it accepts.</summary>
    public static GetKeyStateFunc GetKeyDown { get => Hooks.Value.GetKeyDown; set => Hooks.Value.GetKeyDown = value; }

    public static GetKeyStateFunc GetKeyUp { get => Hooks.Value.GetKeyUp; set => Hooks.Value.GetKeyUp = value; }

    public static GetKeyStateFunc GetKey { get => Hooks.Value.GetKey; set => Hooks.Value.GetKey = value; }

    /// <summary>Axis values by name; this build has no axes of its own (0).</summary>
    public static GetAxisFunc GetAxis { get => Hooks.Value.GetAxis; set => Hooks.Value.GetAxis = value; }

    public static GetAnyKeyFunc GetAnyKeyDown { get => Hooks.Value.GetAnyKeyDown; set => Hooks.Value.GetAnyKeyDown = value; }

    /// <summary>Touch count and touches for custom input; this build reports none.</summary>
    public static GetTouchCountCallback GetInputTouchCount { get => Hooks.Value.GetInputTouchCount; set => Hooks.Value.GetInputTouchCount = value; }

    public static GetTouchCallback GetInputTouch { get => Hooks.Value.GetInputTouch; set => Hooks.Value.GetInputTouch = value; }

    /// <summary>Called by the dispatching camera when the screen size changed since its last frame.</summary>
    public static OnScreenResize? onScreenResize { get => Hooks.Value.onScreenResize; set => Hooks.Value.onScreenResize = value; }

    /// <summary>Called once per frame by the dispatching camera, after the pointer and keys.</summary>
    public static OnCustomInput? onCustomInput { get => Hooks.Value.onCustomInput; set => Hooks.Value.onCustomInput = value; }

    /// <summary>Called when the control scheme changes; the mouse is the only scheme here, so it is not called yet.</summary>
    public static OnSchemeChange? onSchemeChange { get => Hooks.Value.onSchemeChange; set => Hooks.Value.onSchemeChange = value; }

    /// <summary>Called with the pointer's screen movement whenever it moved.</summary>
    public static MoveDelegate? onMouseMove { get => Hooks.Value.onMouseMove; set => Hooks.Value.onMouseMove = value; }

    public static VoidDelegate? onClick { get => Hooks.Value.onClick; set => Hooks.Value.onClick = value; }

    public static VoidDelegate? onDoubleClick { get => Hooks.Value.onDoubleClick; set => Hooks.Value.onDoubleClick = value; }

    public static BoolDelegate? onHover { get => Hooks.Value.onHover; set => Hooks.Value.onHover = value; }

    public static BoolDelegate? onPress { get => Hooks.Value.onPress; set => Hooks.Value.onPress = value; }

    public static BoolDelegate? onSelect { get => Hooks.Value.onSelect; set => Hooks.Value.onSelect = value; }

    public static FloatDelegate? onScroll { get => Hooks.Value.onScroll; set => Hooks.Value.onScroll = value; }

    public static VectorDelegate? onDrag { get => Hooks.Value.onDrag; set => Hooks.Value.onDrag = value; }

    public static VoidDelegate? onDragStart { get => Hooks.Value.onDragStart; set => Hooks.Value.onDragStart = value; }

    public static ObjectDelegate? onDragOver { get => Hooks.Value.onDragOver; set => Hooks.Value.onDragOver = value; }

    public static ObjectDelegate? onDragOut { get => Hooks.Value.onDragOut; set => Hooks.Value.onDragOut = value; }

    public static VoidDelegate? onDragEnd { get => Hooks.Value.onDragEnd; set => Hooks.Value.onDragEnd = value; }

    public static ObjectDelegate? onDrop { get => Hooks.Value.onDrop; set => Hooks.Value.onDrop = value; }

    public static KeyCodeDelegate? onKey { get => Hooks.Value.onKey; set => Hooks.Value.onKey = value; }

    public static BoolDelegate? onTooltip { get => Hooks.Value.onTooltip; set => Hooks.Value.onTooltip = value; }

    public static VoidDelegate? onSubmit { get => Hooks.Value.onSubmit; set => Hooks.Value.onSubmit = value; }

    private static ref int lastScreenWidth => ref Worlds.Value.LastScreenWidth;

    private static ref int lastScreenHeight => ref Worlds.Value.LastScreenHeight;

    /// <summary>The object under the pointer this frame; null when none.</summary>
    public static GameObject? hoveredObject { get => Worlds.Value.Hovered; private set => Worlds.Value.Hovered = value; }

    /// <summary>The object the button went down on, while it is held.</summary>
    public static GameObject? pressedObject { get => Worlds.Value.Pressed; private set => Worlds.Value.Pressed = value; }

    /// <summary>The object being dragged; null when no drag is under way.</summary>
    public static GameObject? draggedObject { get => Worlds.Value.Dragged; private set => Worlds.Value.Dragged = value; }

    public static bool isDragging => draggedObject is not null && EngineObject.IsAlive(draggedObject);

    /// <summary>The pointer position of the last event, in screen pixels (bottom-left origin).</summary>
    public static Vector2 lastEventPosition { get => Worlds.Value.LastEventPosition; private set => Worlds.Value.LastEventPosition = value; }

    /// <summary>The camera dispatching now; null outside dispatch.</summary>
    public static UICamera? current { get => Worlds.Value.Current; private set => Worlds.Value.Current = value; }

    public static bool isOverUI => EngineObject.IsAlive(hoveredObject);

    private static ref GameObject? selected => ref Worlds.Value.Selected;

    /// <summary>The selected object (gets keys and submit). Setting it sends "OnSelect"(false) to the old one and "OnSelect"(true) to the new one.</summary>
    public static GameObject? selectedObject
    {
        get => EngineObject.IsAlive(selected) ? selected : null;
        set
        {
            var old = selectedObject;
            if (old == value)
            {
                return;
            }

            selected = value;
            Notify(old, "OnSelect", false);
            Notify(value, "OnSelect", true);
        }
    }

    /// <summary>Sends one UI event to <paramref name="target"/> when it is alive and active.</summary>
    public static void Notify(GameObject? target, string message, object? argument = null)
    {
        if (!EngineObject.IsAlive(target) || !target!.ActiveInHierarchy)
        {
            return;
        }

        target.SendMessage(message, argument, SendMessageOptions.DontRequireReceiver);
        NotifyHooks(target, message, argument);
        Worlds.Value.EventSent?.Invoke(target, message, argument);
    }

    private static void NotifyHooks(GameObject target, string message, object? argument)
    {
        switch (message)
        {
            case "OnClick": onClick?.Invoke(target); break;
            case "OnDoubleClick": onDoubleClick?.Invoke(target); break;
            case "OnHover" when argument is bool b: onHover?.Invoke(target, b); break;
            case "OnPress" when argument is bool b: onPress?.Invoke(target, b); break;
            case "OnSelect" when argument is bool b: onSelect?.Invoke(target, b); break;
            case "OnTooltip" when argument is bool b: onTooltip?.Invoke(target, b); break;
            case "OnScroll" when argument is float f: onScroll?.Invoke(target, f); break;
            case "OnDrag" when argument is Vector2 v: onDrag?.Invoke(target, v); break;
            case "OnDragStart": onDragStart?.Invoke(target); break;
            case "OnDragEnd": onDragEnd?.Invoke(target); break;
            case "OnDragOver" when argument is GameObject o: onDragOver?.Invoke(target, o); break;
            case "OnDragOut" when argument is GameObject o: onDragOut?.Invoke(target, o); break;
            case "OnDrop" when argument is GameObject o: onDrop?.Invoke(target, o); break;
            case "OnKey" when argument is KeyCode k: onKey?.Invoke(target, k); break;
            case "OnSubmit": onSubmit?.Invoke(target); break;
        }
    }

    /// <summary>
    /// What the pointer at a screen point is over: first the topmost UI target (this camera's
    /// layers when it is a UI camera, else those of the first enabled UI camera), then the
    /// nearest world collider through the enabled event cameras on world cameras (highest
    /// camera depth first; layers of both the camera's culling mask and its event mask).
    /// </summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        if (IsUiKind)
        {
            if (UIDrawList.Raycast(screenPoint, HitMask) is { } own)
            {
                return own;
            }
        }
        else if (Cameras.Find(c => c.IsActiveAndEnabled && c.IsUiKind) is { } ui && UIDrawList.Raycast(screenPoint, ui.HitMask) is { } hit)
        {
            return hit;
        }

        foreach (var c in Cameras.Where(c => c.IsActiveAndEnabled && !c.IsUiKind).OrderByDescending(c => c.GetComponent<Camera>()!.Depth))
        {
            var cam = c.GetComponent<Camera>()!;
            if (cam.IsActiveAndEnabled && Physics.ScreenPick(cam, screenPoint, out var world, c.eventReceiverMask))
            {
                return world.GameObject;
            }
        }

        return null;
    }

    private int HitMask => eventReceiverMask & (GetComponent<Camera>()?.CullingMask ?? -1);

    // An event camera on a world (3D) camera picks world colliders; any other picks UI widgets.
    private bool IsUiKind => GetComponent<Camera>() is not { } cam || cam.UiRoot is not null;

    private sealed class ScriptHooks : CarriedSettings
    {
        internal GetKeyStateFunc GetKeyDown = Input.GetKeyDown;
        internal GetKeyStateFunc GetKeyUp = Input.GetKeyUp;
        internal GetKeyStateFunc GetKey = Input.GetKey;
        internal GetAxisFunc GetAxis = _ => 0f;
        internal GetAnyKeyFunc GetAnyKeyDown = () => Input.AnyKeyDown;
        internal GetTouchCountCallback GetInputTouchCount = () => 0;
        internal GetTouchCallback GetInputTouch = _ => null;
        internal OnScreenResize? onScreenResize;
        internal OnCustomInput? onCustomInput;
        internal OnSchemeChange? onSchemeChange;
        internal MoveDelegate? onMouseMove;
        internal VoidDelegate? onClick;
        internal VoidDelegate? onDoubleClick;
        internal BoolDelegate? onHover;
        internal BoolDelegate? onPress;
        internal BoolDelegate? onSelect;
        internal FloatDelegate? onScroll;
        internal VectorDelegate? onDrag;
        internal VoidDelegate? onDragStart;
        internal ObjectDelegate? onDragOver;
        internal ObjectDelegate? onDragOut;
        internal VoidDelegate? onDragEnd;
        internal ObjectDelegate? onDrop;
        internal KeyCodeDelegate? onKey;
        internal BoolDelegate? onTooltip;
        internal VoidDelegate? onSubmit;
    }

    private sealed class Dispatch
    {
        internal readonly List<UICamera> Cameras = [];
        internal MouseOrTouch CurrentTouch = new();
        internal int LastScreenWidth;
        internal int LastScreenHeight;
        internal GameObject? Hovered;
        internal GameObject? Pressed;
        internal GameObject? Dragged;
        internal Vector2 LastEventPosition;
        internal UICamera? Current;
        internal GameObject? Selected;
        internal Action<GameObject, string, object?>? EventSent;
    }

    private static UICamera? Dispatcher
    {
        get
        {
            Cameras.RemoveAll(c => c.IsDestroyed);
            return Cameras.FirstOrDefault(c => c.IsActiveAndEnabled);
        }
    }

    protected override void OnEnable()
    {
        if (Cameras.TrueForAll(c => c.IsDestroyed))
        {
            // A fresh UI (after a reset or scene change) starts without leftovers.
            hoveredObject = null;
            pressedObject = null;
            draggedObject = null;
            selected = null;
            Cameras.Clear();
        }

        if (!Cameras.Contains(this))
        {
            Cameras.Add(this);
        }
    }

    protected override void OnDisable() => Cameras.Remove(this);

    protected override void Update()
    {
        if (Dispatcher != this)
        {
            return;
        }

        current = this;
        try
        {
            if (Screen.Width != lastScreenWidth || Screen.Height != lastScreenHeight)
            {
                var first = lastScreenWidth == 0 && lastScreenHeight == 0;
                lastScreenWidth = Screen.Width;
                lastScreenHeight = Screen.Height;
                if (!first)
                {
                    onScreenResize?.Invoke();
                }
            }

            if (useMouse)
            {
                ProcessPointer();
            }

            if (useKeyboard)
            {
                ProcessKeys();
            }

            onCustomInput?.Invoke();
        }
        finally
        {
            current = null;
        }
    }

    private void ProcessPointer()
    {
        var pos = Input.MousePosition;
        var moved = pointerKnown && pos != lastPointer;
        var movement = pos - lastPointer;
        lastPointer = pos;
        pointerKnown = true;
        lastEventPosition = pos;
        var hit = Raycast(pos);
        hoveredObject = hit;
        if (moved)
        {
            onMouseMove?.Invoke(movement);
        }

        if (!isDragging && hoverNotified != hit)
        {
            var old = hoverNotified;
            hoverNotified = hit;
            Notify(old, "OnHover", false);
            Notify(hit, "OnHover", true);
        }

        UpdateTooltip(hit, moved);

        if (Input.GetMouseButtonDown(0))
        {
            Press(hit, pos);
        }
        else if (Input.GetMouseButton(0) && EngineObject.IsAlive(pressedObject))
        {
            Hold(hit, pos);
        }

        if (Input.GetMouseButtonUp(0))
        {
            Release(hit);
        }

        var wheel = Input.MouseScrollDelta;
        if (wheel != 0f)
        {
            Notify(hit, "OnScroll", wheel);
        }
    }

    private void Press(GameObject? hit, Vector2 pos)
    {
        pressedObject = hit;
        draggedObject = null;
        pressPosition = pos;
        lastDragPosition = pos;
        currentTouch.clickNotification = ClickNotification.Always;
        Notify(hit, "OnPress", true);
        selectedObject = hit;
    }

    private void Hold(GameObject? hit, Vector2 pos)
    {
        if (draggedObject is null && (pos - pressPosition).Magnitude > dragThreshold)
        {
            draggedObject = pressedObject;
            Notify(draggedObject, "OnDragStart");
            dragHover = hit;
            Notify(hit, "OnDragOver", draggedObject);
        }

        if (!isDragging)
        {
            return;
        }

        if (dragHover != hit)
        {
            Notify(dragHover, "OnDragOut", draggedObject);
            dragHover = hit;
            Notify(hit, "OnDragOver", draggedObject);
        }

        if (pos != lastDragPosition)
        {
            var delta = pos - lastDragPosition;
            lastDragPosition = pos;
            Notify(draggedObject, "OnDrag", delta);
        }
    }

    private void Release(GameObject? hit)
    {
        var pressed = EngineObject.IsAlive(pressedObject) ? pressedObject : null;
        var dragged = isDragging ? draggedObject : null;
        pressedObject = null;
        Notify(pressed, "OnPress", false);
        if (dragged is not null)
        {
            Notify(dragHover, "OnDragOut", dragged);
            dragHover = null;
            if (hit is not null && hit != dragged)
            {
                Notify(hit, "OnDrop", dragged);
            }

            // Receivers of the end read the hovered object (the drop target, or none).
            Notify(dragged, "OnDragEnd");
            draggedObject = null;
            return;
        }

        draggedObject = null;
        if (pressed is null || hit != pressed || currentTouch.clickNotification == ClickNotification.None)
        {
            return;
        }

        Notify(hit, "OnClick");
        var now = Time.UnscaledTime;
        if (lastClickObject == hit && now - lastClickTime <= doubleClickInterval)
        {
            Notify(hit, "OnDoubleClick");
            lastClickObject = null;
        }
        else
        {
            lastClickObject = hit;
            lastClickTime = now;
        }
    }

    private void UpdateTooltip(GameObject? hit, bool moved)
    {
        var now = Time.UnscaledTime;
        if (hit != tooltipObject || moved || Input.GetMouseButton(0))
        {
            if (tooltipShown)
            {
                tooltipShown = false;
                Notify(tooltipObject, "OnTooltip", false);
            }

            tooltipObject = hit;
            tooltipSince = now;
            return;
        }

        if (!tooltipShown && hit is not null && now - tooltipSince >= tooltipDelay)
        {
            tooltipShown = true;
            Notify(hit, "OnTooltip", true);
        }
    }

    private static void ProcessKeys()
    {
        var target = selectedObject;
        if (target is null)
        {
            return;
        }

        foreach (var key in Input.KeysDown())
        {
            if (!GetKeyDown(key))
            {
                continue;
            }

            if (key is KeyCode.Return or KeyCode.KeypadEnter)
            {
                Notify(target, "OnSubmit");
            }

            Notify(target, "OnKey", key);
        }
    }
}
