/*
 * Declares which members of the engine's types Lua scripts can use, and under which names. In a
 * typical chain, Declare pairs a type with its Lua name, Base gives the parent's registry key, New
 * sets how scripts may construct it, and the remaining calls list fields and functions. Where a
 * call also lists parameter types, it picks one overload. Bases are BindingKey values built from
 * names, not references to other fields here, so field order is free: Transform names Component
 * before Component is declared. Members are given as strings, so renaming one in an engine class
 * does not update its entry here.
 */
namespace Platform.Lua;

/// <summary>
/// Bindings of the engine's own classes, under plain names ("GameObject", key "GameObjectWrap").
/// Values (Vector3, Quaternion, Color) cross as userdata of the layer: a value read from an
/// engine object is a copy, so scripts change it and assign it back.
/// </summary>
[LuaBindings]
public static class EngineBindings
{
    /// <summary>
    /// EngineObject appears to scripts as "Object", which yields the key "ObjectWrap" held by
    /// BindingKey.Object. Bindings such as GameObject and Material name that key as their base, so
    /// the Lua name and the key must change together.
    /// </summary>
    public static readonly LuaClassBinding Object = LuaClassBinding.Declare<EngineObject>("Object")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.Refused)
        .Field("Name")
        .Field("InstanceId", readOnly: true)
        .ClassFunction("Instantiate")
        .ClassFunction("Destroy")
        .ClassFunction("DestroyImmediate")
        .ClassFunction("DontDestroyOnLoad");

    /// <summary>
    /// AddComponent and GetComponent each have two forms with one argument, so the count cannot
    /// choose between them; the argument's kind has to. By LuaArgs.Fits a string fits only the
    /// string form and a Type object only the Type form, while nil fits both.
    /// </summary>
    public static readonly LuaClassBinding GameObject = LuaClassBinding.Declare<GameObject>("GameObject")
        .Base(BindingKey.Object)
        .New(LuaConstructor.Constructors)
        .Field("Transform", readOnly: true)
        .Field("ActiveSelf", readOnly: true)
        .Field("ActiveInHierarchy", readOnly: true)
        .Field("Layer")
        .Field("Tag")
        .ObjectFunction("SetActive")
        .ObjectFunction("SetLayer")
        .ObjectFunction("CompareTag")
        .ObjectFunction("AddComponent", typeof(Type))
        .ObjectFunction("AddComponent", typeof(string))
        .ObjectFunction("GetComponent", typeof(Type))
        .ObjectFunction("GetComponent", typeof(string))
        .ObjectFunction("GetComponents", typeof(Type))
        .ClassFunction("Find")
        .ClassFunction("FindWithTag");

    /// <summary>
    /// Positions, rotations and scales are copied out: to move an object along X, a script reads
    /// Position, sets X on that value and assigns it back to Position. Of the two LookAt forms, nil
    /// fits only the Transform one, because Vector3 is a value type.
    /// </summary>
    public static readonly LuaClassBinding Transform = LuaClassBinding.Declare<Transform>("Transform")
        .Base(BindingKey.Component)
        .New(LuaConstructor.Refused)
        .Field("LocalPosition")
        .Field("Position")
        .Field("LocalRotation")
        .Field("Rotation")
        .Field("LocalEulerAngles")
        .Field("EulerAngles")
        .Field("LocalScale")
        .Field("LossyScale", readOnly: true)
        .Field("Forward", readOnly: true)
        .Field("Right", readOnly: true)
        .Field("Up", readOnly: true)
        .Field("Parent")
        .Field("Root", readOnly: true)
        .Field("ChildCount", readOnly: true)
        .ObjectFunction("GetChild")
        .ObjectFunction("Find")
        .ObjectFunction("FindDeep")
        .ObjectFunction("SetParent")
        .ObjectFunction("LookAt", typeof(Vector3))
        .ObjectFunction("LookAt", typeof(Transform))
        .ObjectFunction("TransformPoint")
        .ObjectFunction("InverseTransformPoint")
        .ObjectFunction("SetAsFirstSibling")
        .ObjectFunction("SetAsLastSibling")
        .ObjectFunction("Translate")
        .ObjectFunction("Rotate");

    /// <summary>
    /// The coroutine functions belong to MonoBehaviour, not Component, so ObjectFunctionOf names
    /// the type they come from. That puts them on this binding too, and a script can ask for them
    /// on a value it knows only as a Component.
    /// </summary>
    public static readonly LuaClassBinding Component = LuaClassBinding.Declare<Component>("Component")
        .Base(BindingKey.Object)
        .New(LuaConstructor.Refused)
        .Field("GameObject", readOnly: true)
        .Field("Transform", readOnly: true)
        .Field("Tag")
        .ObjectFunction("CompareTag")
        .ObjectFunction("GetComponent")
        .ObjectFunctionOf(typeof(MonoBehaviour), "StartCoroutine")
        .ObjectFunctionOf(typeof(MonoBehaviour), "StopCoroutine")
        .ObjectFunctionOf(typeof(MonoBehaviour), "StopAllCoroutines");

    /// <summary>
    /// Enabled is the component's own switch and can be set. IsActiveAndEnabled is a result, so it
    /// is read-only.
    /// </summary>
    public static readonly LuaClassBinding Behaviour = LuaClassBinding.Declare<Behaviour>("Behaviour")
        .Base(BindingKey.Component)
        .New(LuaConstructor.Refused)
        .Field("Enabled")
        .Field("IsActiveAndEnabled", readOnly: true);

    /// <summary>
    /// The coroutine functions are members of the declared type here, so plain ObjectFunction finds
    /// them. Component lists the same three names, so a change to one list usually needs the same
    /// change in the other.
    /// </summary>
    public static readonly LuaClassBinding MonoBehaviour = LuaClassBinding.Declare<MonoBehaviour>("MonoBehaviour")
        .Base(BindingKey.Behaviour)
        .New(LuaConstructor.Refused)
        .ObjectFunction("StartCoroutine")
        .ObjectFunction("StopCoroutine")
        .ObjectFunction("StopAllCoroutines");

    /// <summary>
    /// The bases chain by key from BehaviourWrap through ComponentWrap and ObjectWrap to
    /// System_ObjectWrap, so shared members such as Enabled are listed on those bindings and not
    /// again here. ScreenPointToRay is tied to its Vector3 form.
    /// </summary>
    public static readonly LuaClassBinding Camera = LuaClassBinding.Declare<Camera>("Camera")
        .Base(BindingKey.Behaviour)
        .New(LuaConstructor.Refused)
        .Field("BackgroundColor")
        .Field("Depth")
        .Field("CullingMask")
        .Field("FieldOfView")
        .Field("Orthographic")
        .Field("OrthographicSize")
        .Field("ClearFlags")
        .Field("NearClipPlane")
        .Field("FarClipPlane")
        .Field("PixelWidth", readOnly: true)
        .Field("PixelHeight", readOnly: true)
        .Field("Aspect", readOnly: true)
        .Field("Main", readOnly: true)
        .Field("AllCameras", readOnly: true)
        .ObjectFunction("WorldToScreenPoint")
        .ObjectFunction("ScreenToWorldPoint")
        .ObjectFunction("ScreenPointToRay", typeof(Vector3));

    /// <summary>
    /// Both members are read-only, so scripts can read the asset's content but not replace it. The
    /// names start in lower case, unlike Name or Tag elsewhere, and scripts must use the spelling
    /// given here.
    /// </summary>
    public static readonly LuaClassBinding TextAsset = LuaClassBinding.Declare<TextAsset>("TextAsset")
        .Base(BindingKey.Object)
        .New(LuaConstructor.Refused)
        .Field("text", readOnly: true)
        .Field("bytes", readOnly: true);

    /// <summary>
    /// Constructors are open here, as for GameObject, while most engine objects in this class
    /// refuse construction from Lua. The shader can be changed through the field or through
    /// SetShader.
    /// </summary>
    public static readonly LuaClassBinding Material = LuaClassBinding.Declare<Material>("Material")
        .Base(BindingKey.Object)
        .New(LuaConstructor.Constructors)
        .Field("shader")
        .Field("color")
        .ObjectFunction("HasProperty")
        .ObjectFunction("GetFloat")
        .ObjectFunction("SetFloat")
        .ObjectFunction("GetColor")
        .ObjectFunction("SetColor")
        .ObjectFunction("SetShader");

    /// <summary>
    /// The field is called Texture, but the Lua name is "Texture2D", so its own key is
    /// "Texture2DWrap". BindingKey.Texture is "TextureWrap", a different key, so the binding does
    /// not name itself as its base.
    /// </summary>
    public static readonly LuaClassBinding Texture = LuaClassBinding.Declare<Texture2D>("Texture2D")
        .Base(BindingKey.Texture)
        .New(LuaConstructor.Refused)
        .Field("width", readOnly: true)
        .Field("height", readOnly: true);

    /// <summary>
    /// The clip's properties are all read-only; volume, pitch and looping are set on the
    /// AudioSource that plays it.
    /// </summary>
    public static readonly LuaClassBinding AudioClip = LuaClassBinding.Declare<AudioClip>("AudioClip")
        .Base(BindingKey.Object)
        .New(LuaConstructor.Refused)
        .Field("length", readOnly: true)
        .Field("channels", readOnly: true)
        .Field("frequency", readOnly: true);

    /// <summary>
    /// isPlaying is read-only, so playback is started and stopped through the functions, while time
    /// can be set as well as read.
    /// </summary>
    public static readonly LuaClassBinding AudioSource = LuaClassBinding.Declare<AudioSource>("AudioSource")
        .Base(BindingKey.Behaviour)
        .New(LuaConstructor.Refused)
        .Field("clip")
        .Field("volume")
        .Field("pitch")
        .Field("loop")
        .Field("mute")
        .Field("isPlaying", readOnly: true)
        .Field("time")
        .ObjectFunction("Play")
        .ObjectFunction("Stop")
        .ObjectFunction("Pause")
        .ObjectFunction("UnPause");

    /// <summary>
    /// LoadAsset is tied to the form that takes a name and a Type, so scripts pass both. Type is a
    /// reference type, so LuaArgs.Convert turns a nil there into null.
    /// </summary>
    public static readonly LuaClassBinding AssetBundle = LuaClassBinding.Declare<AssetBundle>("AssetBundle")
        .Base(BindingKey.Object)
        .New(LuaConstructor.Refused)
        .ObjectFunction("GetAllAssetNames")
        .ObjectFunction("Contains")
        .ObjectFunction("LoadAsset", typeof(string), typeof(Type))
        .ObjectFunction("Unload");

    /// <summary>
    /// The base is System.Object and not Object, so an operation does not get engine object members
    /// such as Name or Destroy from its base. Scripts can watch IsDone and Progress but not set
    /// them.
    /// </summary>
    public static readonly LuaClassBinding AsyncOperation = LuaClassBinding.Declare<AsyncOperation>("AsyncOperation")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.Refused)
        .Field("IsDone", readOnly: true)
        .Field("Progress", readOnly: true);

    /// <summary>
    /// Declare takes typeof here because C# does not allow a static class as a type argument. Only
    /// FixedDeltaTime and TimeScale can be written; the other values are read-only.
    /// </summary>
    public static readonly LuaClassBinding Time = LuaClassBinding.Declare(typeof(Time), "Time")
        .New(LuaConstructor.Refused)
        .Field("DeltaTime", readOnly: true)
        .Field("UnscaledDeltaTime", readOnly: true)
        .Field("FixedDeltaTime")
        .Field("TimeScale")
        .Field("CurrentTime", readOnly: true)
        .Field("RealtimeSinceStartup", readOnly: true)
        .Field("FrameCount", readOnly: true);

    /// <summary>
    /// TargetFrameRate is the one setting scripts can change; paths, platform and version details
    /// are read-only.
    /// </summary>
    public static readonly LuaClassBinding Application = LuaClassBinding.Declare(typeof(Application), "Application")
        .New(LuaConstructor.Refused)
        .Field("PersistentDataPath", readOnly: true)
        .Field("StreamingAssetsPath", readOnly: true)
        .Field("Platform", readOnly: true)
        .Field("IsEditor", readOnly: true)
        .Field("Identifier", readOnly: true)
        .Field("Version", readOnly: true)
        .Field("TargetFrameRate")
        .ClassFunction("Quit")
        .ClassFunction("OpenUrl");

    /// <summary>The screen, with its sleep time-outs as the constants NeverSleep and SystemSetting.</summary>
    public static readonly LuaClassBinding Screen = LuaClassBinding.Declare(typeof(Screen), "Screen")
        .New(LuaConstructor.Refused)
        .Field("Width", readOnly: true)
        .Field("Height", readOnly: true)
        .Field("SleepTimeout")
        .Field("NeverSleep")
        .Field("SystemSetting");

    /// <summary>
    /// Offers the same two constants as the Screen binding under their own class name, so scripts
    /// can use either spelling; keep the two lists in step.
    /// </summary>
    public static readonly LuaClassBinding SleepTimeout = LuaClassBinding.Declare(typeof(SleepTimeout), "SleepTimeout")
        .New(LuaConstructor.Refused)
        .Field("NeverSleep")
        .Field("SystemSetting");

    /// <summary>
    /// Lists no members: it supplies the key "TrackedReferenceWrap" that
    /// BindingKey.TrackedReference stands for, so that other bindings can name it as their base.
    /// </summary>
    public static readonly LuaClassBinding TrackedReference = LuaClassBinding.Declare<TrackedReference>("TrackedReference")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.Refused);

    /// <summary>
    /// A Lua number does not say whether it is meant as an int or a float, so the function name
    /// decides. For an int parameter, LuaArgs cuts 2.9 to 2.
    /// </summary>
    public static readonly LuaClassBinding PlayerPrefs = LuaClassBinding.Declare(typeof(PlayerPrefs), "PlayerPrefs")
        .New(LuaConstructor.Refused)
        .ClassFunction("HasKey")
        .ClassFunction("GetString")
        .ClassFunction("GetInt")
        .ClassFunction("GetFloat")
        .ClassFunction("SetString")
        .ClassFunction("SetInt")
        .ClassFunction("SetFloat")
        .ClassFunction("DeleteKey")
        .ClassFunction("DeleteAll")
        .ClassFunction("Save");

    /// <summary>
    /// An enumeration is declared by type and name alone, with no list of its values.
    /// </summary>
    public static readonly LuaClassBinding RuntimePlatform = LuaClassBinding.Declare<RuntimePlatform>("RuntimePlatform");

    /// <summary>
    /// LuaArgs treats enum parameters as objects, so a script must pass a KeyCode value; a plain
    /// number is refused.
    /// </summary>
    public static readonly LuaClassBinding KeyCode = LuaClassBinding.Declare<KeyCode>("KeyCode");

    public static readonly LuaClassBinding Space = LuaClassBinding.Declare<Space>("Space");

    public static readonly LuaClassBinding TouchPhase = LuaClassBinding.Declare<TouchPhase>("TouchPhase");

    /// <summary>
    /// Has only class functions, which translate between layer names and numbers; no instance is
    /// offered to scripts.
    /// </summary>
    public static readonly LuaClassBinding LayerMask = LuaClassBinding.Declare(typeof(LayerMask), "LayerMask")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.Refused)
        .ClassFunction("NameToLayer")
        .ClassFunction("LayerToName")
        .ClassFunction("GetMask");

    /// <summary>
    /// X, Y and Z can be written because scripts work on their own copy. The named vectors such as
    /// Zero and Up are read-only, so a script cannot replace these shared values.
    /// </summary>
    public static readonly LuaClassBinding Vector3 = LuaClassBinding.Declare<Vector3>("Vector3")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.NoArguments)
        .Field("X")
        .Field("Y")
        .Field("Z")
        .Field("Magnitude", readOnly: true)
        .Field("Normalized", readOnly: true)
        .Field("Zero", readOnly: true)
        .Field("One", readOnly: true)
        .Field("Up", readOnly: true)
        .Field("Forward", readOnly: true)
        .Field("Right", readOnly: true)
        .ClassFunction("Distance")
        .ClassFunction("Dot")
        .ClassFunction("Cross")
        .ClassFunction("Lerp");

    /// <summary>
    /// Euler is tied to the form with three floats, so scripts pass the angles as separate numbers
    /// and not as a Vector3. Identity is the value to start from when no rotation is wanted.
    /// </summary>
    public static readonly LuaClassBinding Quaternion = LuaClassBinding.Declare<Quaternion>("Quaternion")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.NoArguments)
        .Field("X")
        .Field("Y")
        .Field("Z")
        .Field("W")
        .Field("Identity", readOnly: true)
        .ClassFunction("Euler", typeof(float), typeof(float), typeof(float))
        .ClassFunction("Slerp");

    /// <summary>
    /// The four channels can be written on a script's copy, but an engine object, such as a camera
    /// with its BackgroundColor, changes only when the colour is assigned back.
    /// </summary>
    public static readonly LuaClassBinding Color = LuaClassBinding.Declare<Color>("Color")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.NoArguments)
        .Field("R")
        .Field("G")
        .Field("B")
        .Field("A")
        .Field("White", readOnly: true)
        .Field("Black", readOnly: true)
        .Field("Red", readOnly: true)
        .Field("Green", readOnly: true)
        .Field("Blue", readOnly: true);
}
