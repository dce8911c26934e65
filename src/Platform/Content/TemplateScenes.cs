namespace Platform;

/// <summary>
/// Scenes made from templates: the built-in resource "Scenes/" + scene name. The template's root
/// stands for the scene; each of its children becomes a root object of the scene (built and
/// woken in order). Components on the template's root itself are not used.
/// </summary>
public static class TemplateScenes
{
    public const string Folder = "Scenes/";

    /// <summary>The builder of a scene from its template, or none when no such template exists.</summary>
    public static Action<Scene>? Find(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName) || Resources.Load(Folder + sceneName, typeof(GameObject)) is not GameObject original)
        {
            return null;
        }

        return _ =>
        {
            for (var i = 0; i < original.Transform.ChildCount; i++)
            {
                EngineObject.Instantiate(original.Transform.GetChild(i).GameObject);
            }
        };
    }
}
