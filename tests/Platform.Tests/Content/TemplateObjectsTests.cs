/*
 * Tests how a template becomes live objects. TemplateObjects.OriginalOf builds an original that
 * belongs to no scene and never wakes, and EngineObject.Instantiate makes the copies that do. The
 * Tpl types are components and data written for these tests; they are named in the JSON by type
 * name, and their Awake methods record what was already set at that moment. Later tests take the
 * same path through a bundle and through a scene file, where the original must be shared,
 * destroyed on unload, or built into root objects.
 */
using System.Text;

namespace Platform.Tests.Content;

/// <summary>
/// The order matters: a template may give the number instead of the name, and 2 must mean Magic.
/// Melee is 0, the value a field keeps when its template value is refused.
/// </summary>
public enum TplKind
{
    Melee,
    Ranged,
    Magic,
}

/// <summary>
/// A plain class, not an engine object, so it is filled from a nested JSON object and duplicated
/// with each copy instead of being shared.
/// </summary>
public sealed class TplStats
{
    public int hp;
    public List<string> tags = [];
}

/// <summary>A component with one member of every kind a template sets.</summary>
public sealed class TplUnit : MonoBehaviour
{
    public int hp;
    public float speed;
    public string title = "";
    public bool boss;
    public TplKind kind;
    public TplKind second;
    public Vector3 offset;
    public Color tint;
    public Color glow;
    public Quaternion facing = Quaternion.Identity;
    public int[] levels = [];
    public List<string> names = [];
    /// <summary>
    /// In the template the next three are paths from its root, such as "Body/point1". The member's
    /// type decides whether the object, its transform or a component on it is stored.
    /// </summary>
    public GameObject? point;
    public Transform? head;
    public TplPart? part;
    public Material? material;
    public TplStats? stats;

    /// <summary>
    /// Starts at -1 so that a value never set is told apart from 0. The template reaches it through
    /// SerializeField although it is private.
    /// </summary>
    [SerializeField]
    private int secret = -1;

    public int Secret => secret;

    /// <summary>A property without a copied backing field: set from the template on every copy.</summary>
    public string Label { get; set; } = "";

    public int AwakeCalls { get; private set; }

    /// <summary>
    /// Stays -1 until Awake runs, so 0 would mean that Awake ran before hp was set.
    /// </summary>
    public int HpInAwake { get; private set; } = -1;

    public string LabelInAwake { get; private set; } = "";

    /// <summary>
    /// Takes down the values as they stand now. Reading them after Instantiate could not show
    /// whether they were set before or after waking.
    /// </summary>
    protected override void Awake()
    {
        AwakeCalls++;
        HpInAwake = hp;
        LabelInAwake = Label;
    }
}

public sealed class TplPart : MonoBehaviour
{
    public int size;

    /// <summary>
    /// Shows whether Awake ran. On an inactive object it must stay false.
    /// </summary>
    public bool Woke { get; private set; }

    protected override void Awake() => Woke = true;
}

public sealed class TemplateObjectsTests
{
    /// <summary>
    /// The values differ from the initial ones in TplUnit, so a skipped member shows up. "second"
    /// gives an enum by number, "tint" a colour as hex and "glow" one as a list; point1 is inactive
    /// and carries a component, to test that it does not wake.
    /// </summary>
    private const string UnitJson = """
        {
          "name": "Unit", "layer": 8, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [
            { "type": "TplUnit", "fields": {
                "hp": 120, "speed": 2.5, "title": "骑士", "boss": true, "kind": "Ranged", "second": 2,
                "offset": [0, 1.5, -1], "tint": "#ff000080", "glow": [0, 0.5, 1], "facing": [0, 180, 0],
                "levels": [1, 2, 3], "names": ["a", "b"], "point": "Body/point1", "head": "Body/Head",
                "part": "Body", "material": "Assets/Mat/color.mat", "stats": { "hp": 7, "tags": ["x"] },
                "secret": 42, "label": "from template" } }
          ],
          "children": [
            { "name": "Body", "components": [ { "type": "TplPart", "fields": { "size": 3 } } ],
              "children": [ { "name": "Head" }, { "name": "point1", "active": false, "components": [ { "type": "TplPart" } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// One instance for all tests here, so that they can check by reference that a material is
    /// shared and not copied.
    /// </summary>
    private static Material SharedMaterial { get; } = Material.Parse("color", ContentFixtures.MaterialJson);

    /// <summary>
    /// The callback stands in for a bundle or folder: it knows one path, and gives the material
    /// only if the requested type is Material or a base of it. Anything else resolves to null.
    /// </summary>
    private static GameObject Original(string json, string name = "Unit") =>
        TemplateObjects.OriginalOf(new Template(name, json), (path, type) =>
            path == "Assets/Mat/color.mat" && type.IsAssignableFrom(typeof(Material)) ? SharedMaterial : null);

    [Fact]
    public void TheOriginalCarriesEveryValueAndNeverWakes()
    {
        _ = new HeadlessHost();
        var original = Original(UnitJson);
        var unit = original.GetComponent<TplUnit>()!;

        // Belonging to no scene and having no Awake calls is what makes this an original and not a
        // live object.
        Assert.Null(original.Scene);
        Assert.Equal(0, unit.AwakeCalls);
        Assert.Equal(8, original.Layer);
        Assert.Equal(new Vector3(1, 2, 3), original.Transform.LocalPosition);
        // Angles pass through a quaternion and back, so they are compared with a tolerance.
        Assert.Equal(90f, original.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), original.Transform.LocalScale);
        Assert.Equal((120, 2.5f, "骑士", true), (unit.hp, unit.speed, unit.title, unit.boss));
        Assert.Equal((TplKind.Ranged, TplKind.Magic), (unit.kind, unit.second));
        Assert.Equal(new Vector3(0, 1.5f, -1), unit.offset);
        // The last hex pair is alpha: 0x80 is 128, hence 128/255. The three-number colour below
        // gets the default alpha.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), unit.tint);
        Assert.Equal(new Color(0, 0.5f, 1), unit.glow);
        Assert.Equal(180f, unit.facing.EulerAngles.Y, 3);
        Assert.Equal([1, 2, 3], unit.levels);
        Assert.Equal(["a", "b"], unit.names);
        // The references must be the very objects in this tree, so they are compared with Same and
        // not by name.
        Assert.Same(original.Transform.Find("Body/point1")!.GameObject, unit.point);
        Assert.Same(original.Transform.Find("Body/Head"), unit.head);
        Assert.Same(original.Transform.Find("Body")!.GetComponent<TplPart>(), unit.part);
        Assert.Same(SharedMaterial, unit.material);
        Assert.Equal(7, unit.stats!.hp);
        Assert.Equal(42, unit.Secret);
        // The template writes "label" in lower case, and it still has to reach the property Label.
        Assert.Equal("from template", unit.Label);
        Assert.False(original.Transform.Find("Body/point1")!.GameObject.ActiveSelf);
        Assert.Equal(3, unit.part!.size);
    }

    [Fact]
    public void InstantiateWakesACopyWithItsValuesAlreadySetAndReferencesIntoTheCopy()
    {
        var host = new HeadlessHost();
        var original = Original(UnitJson);
        var copy = EngineObject.Instantiate(original);
        var unit = copy.GetComponent<TplUnit>()!;

        Assert.Same(SceneManager.ActiveScene, copy.Scene);
        // Awake ran once and already saw 120 and the label. Setting the property after waking
        // would leave LabelInAwake empty.
        Assert.Equal((1, 120, "from template"), (unit.AwakeCalls, unit.HpInAwake, unit.LabelInAwake));
        Assert.True(copy.Transform.Find("Body")!.GetComponent<TplPart>()!.Woke);
        // point1 is inactive, so its part is copied but does not wake.
        Assert.False(copy.Transform.Find("Body/point1")!.GetComponent<TplPart>()!.Woke);
        // A reference within the tree must lead into the copy; left as it was, it would point at
        // the sleeping original.
        Assert.Same(copy.Transform.Find("Body/point1")!.GameObject, unit.point);
        Assert.Same(copy.Transform.Find("Body")!.GetComponent<TplPart>(), unit.part);
        // Arrays and plain objects are duplicated, so changing one unit cannot alter another. The
        // material is an asset and stays shared.
        Assert.NotSame(original.GetComponent<TplUnit>()!.levels, unit.levels);
        Assert.NotSame(original.GetComponent<TplUnit>()!.stats, unit.stats);
        Assert.Same(SharedMaterial, unit.material);
        Assert.Equal(0, original.GetComponent<TplUnit>()!.AwakeCalls);

        // A part of the original copies as a tree of its own; references outside it keep the original's objects.
        var body = EngineObject.Instantiate(original.Transform.Find("Body")!.GetComponent<TplPart>()!);
        // Passing a component copies the object it sits on, with its children, and returns the
        // matching component of the copy.
        Assert.Equal("Body", body.GameObject.Name);
        Assert.Null(body.Transform.Parent);
        Assert.True(body.Woke);
        // Runs a step with the copies in place, which must not throw.
        host.Step();
    }

    [Fact]
    public void UnknownTypesFieldsAndValuesAreLoggedAndTheRestIsBuilt()
    {
        _ = new HeadlessHost();
        using var capture = new LogCapture();
        // The valid "speed" comes after the faulty fields, and a child follows the faulty
        // component, so stopping at the first error would lose both.
        var original = Original("""
            { "name": "Faulty", "components": [
                { "type": "NoSuchComponentAnywhere" },
                { "type": "TplUnit", "fields": { "hp": "many", "nothere": 1, "kind": "Flying", "offset": [1, 2], "point": "Missing/Child", "speed": 3 } } ],
              "children": [ { "name": "Kid", "components": [ { "type": "TplPart", "fields": { "size": 5 } } ] } ] }
            """, "Faulty");
        // Keeps the lines that name the template in quotes, so that unrelated errors do not
        // disturb the count.
        var lines = capture.Messages(LogLevel.Error).Where(m => m.Contains("\"Faulty\"", StringComparison.Ordinal)).ToList();

        // One for the unknown component type and five for hp, nothere, kind, offset and point.
        Assert.Equal(6, lines.Count);
        Assert.Contains(lines, l => l.Contains("NoSuchComponentAnywhere", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("nothere", StringComparison.Ordinal));
        var unit = original.GetComponent<TplUnit>()!;
        // Refused values leave the members as they were, so hp is 0 and kind is Melee, while speed
        // is set to 3.
        Assert.Equal((0, 3f, TplKind.Melee), (unit.hp, unit.speed, unit.kind));
        Assert.Equal(5, original.Transform.Find("Kid")!.GetComponent<TplPart>()!.size);
        Assert.NotNull(EngineObject.Instantiate(original).GetComponent<TplUnit>());
    }

    [Fact]
    public void BundlesAndResourcesGiveOneOriginalPerTemplateAndUnloadDestroysIt()
    {
        _ = new HeadlessHost();
        // The bundle holds the material as well, because the template refers to it by path and it
        // has to be found there.
        var bundle = AssetBundle.LoadFromMemory(BundleFile.Write("models", [
            new("Assets/Models/Unit.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(UnitJson)),
            new("Assets/Mat/color.mat", AssetKind.Material, Encoding.UTF8.GetBytes(ContentFixtures.MaterialJson)),
        ]))!;

        // One prefab path gives two things: the built original when asked for a GameObject, and
        // the parsed template when asked for a Template.
        var original = bundle.LoadAsset("Assets/Models/Unit.prefab", typeof(GameObject)) as GameObject;
        Assert.NotNull(original);
        // Another spelling of the path must not build a second original.
        Assert.Same(original, bundle.LoadAsset("assets/models/unit", typeof(GameObject)));
        Assert.IsType<Template>(bundle.LoadAsset("Assets/Models/Unit.prefab", typeof(Template)));
        Assert.Same(bundle.LoadAsset<Material>("Assets/Mat/color.mat"), original!.GetComponent<TplUnit>()!.material);

        bundle.Unload(true);
        // The original was built from the template, not stored in the bundle, yet unloading with
        // objects has to destroy it too.
        Assert.True(original == null);
    }

    [Fact]
    public void AScenesTemplateBuildsItsChildrenAsRootObjects()
    {
        // A scene is looked up as Scenes/<name>.prefab below the resource root, so the folder is
        // laid out that way.
        var root = Path.Combine(Path.GetTempPath(), "tplscene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        File.WriteAllText(Path.Combine(root, "Scenes", "Arena.prefab"), """
            { "name": "Arena", "children": [
                { "name": "Ground", "components": [ { "type": "PrimitiveMesh", "fields": { "Shape": "Plane" } } ] },
                { "name": "Boss", "components": [ { "type": "TplUnit", "fields": { "hp": 900 } } ] } ] }
            """);
        try
        {
            // The root is set in the host's own world, so tests beside this one keep theirs.
            var host = new HeadlessHost();
            Resources.RootPath = root;
            Assert.True(SceneManager.CanLoad("Arena"));
            SceneManager.LoadScene("Arena");
            // The step comes before the checks, by which time the new scene has to be active and
            // its objects awake.
            host.Step();

            Assert.Equal("Arena", SceneManager.ActiveScene.Name);
            // The template's own node gives the scene no object: "Arena" is missing from the roots
            // and its children appear in template order.
            Assert.Equal(["Ground", "Boss"], SceneManager.ActiveScene.GetRootGameObjects().Select(g => g.Name));
            Assert.Equal(PrimitiveType.Plane, GameObject.Find("Ground")!.GetComponent<PrimitiveMesh>()!.Shape);
            // HpInAwake, not hp, shows that scene objects too have their values before they wake.
            Assert.Equal(900, GameObject.Find("Boss")!.GetComponent<TplUnit>()!.HpInAwake);
            Assert.False(SceneManager.CanLoad("NoSuchScene"));
        }
        finally
        {
            // Removes the folder even after a failed assertion.
            Directory.Delete(root, recursive: true);
        }
    }
}
