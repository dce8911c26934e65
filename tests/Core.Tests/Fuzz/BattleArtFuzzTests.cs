using System.Text.RegularExpressions;
using Platform;

namespace Core.Tests.Fuzz;

/// <summary>
/// The battle art's templates (animator clips with events and keyed transforms, colliders, a
/// projector, camera rig) mutated in text and in their numbers, then built, instantiated and
/// played for a few frames with every state entered: each attempt ends in the template reader's
/// refusal or in a scene that runs, never in another exception or a hang (frames are counted).
/// </summary>
public sealed partial class BattleArtFuzzTests
{
    /// <summary>Fixed, so every run makes the same mutations; change it only on purpose.</summary>
    public const int Seed = 20261317;

    private const int Attempts = 120;

    private static readonly string[] HostileNumbers = ["0", "-1", "1e38", "-1e38", "1e-38", "3.4e38", "100000", "-0.5", "2147483647"];

    private static readonly string[] Samples =
    [
        "Assets/Arts/BattleRes/Roles/Hero_Sword/Hero_Sword.prefab",
        "Assets/Arts/BattleRes/Roles/battle_BX/battle_BX_2.prefab",
        "Assets/Arts/BattleRes/Stages/S1/Stage_S1.prefab",
        "Resources/ScenePrefabs/BattleCamera.prefab",
        "Resources/Projectors/Prefabs/BlobShadowProjector.prefab",
    ];

    [GeneratedRegex(@"-?\d+(\.\d+)?")]
    private static partial Regex Number();

    [Fact]
    public void MutatedArtTemplatesAreRefusedOrBuildAndPlay()
    {
        var random = new Random(Seed);
        var texts = Samples.Select(p => File.ReadAllText(Path.Combine(RepoPaths.Content, p))).ToArray();
        var saved = EngineLog.ConsoleEnabled;
        EngineLog.ConsoleEnabled = false;
        try
        {
            for (var attempt = 0; attempt < Attempts; attempt++)
            {
                var host = new HeadlessHost(random.Next(3) == 0 ? 2f : 1f / 30f);
                Time.MaximumDeltaTime = 5f;
                var text = texts[attempt % texts.Length];
                text = random.Next(2) == 0 ? FuzzMutator.Mutate(text, random) : ReplaceNumbers(text, random);
                Template template;
                try
                {
                    template = new Template("fuzz" + attempt, text);
                }
                catch (InvalidDataException)
                {
                    continue;
                }

                var instance = EngineObject.Instantiate(TemplateObjects.OriginalOf(template, (_, _) => null));
                foreach (var animator in instance.GetComponentsInChildren<Animator>(includeInactive: true))
                {
                    animator.speed = random.Next(4) == 0 ? 1e30f : animator.speed;
                    foreach (var clip in animator.clips.Where(c => c is not null).Take(4))
                    {
                        animator.Play(clip.name);
                        host.Step(3);
                    }
                }

                host.Step(3);
                EngineObject.DestroyImmediate(template);
            }
        }
        finally
        {
            EngineLog.ConsoleEnabled = saved;
        }
    }

    private static string ReplaceNumbers(string text, Random random)
    {
        var matches = Number().Matches(text);
        for (var i = 0; i < 6 && matches.Count > 0; i++)
        {
            var m = matches[random.Next(matches.Count)];
            text = text[..m.Index] + HostileNumbers[random.Next(HostileNumbers.Length)] + text[(m.Index + m.Length)..];
            matches = Number().Matches(text);
        }

        return text;
    }
}
