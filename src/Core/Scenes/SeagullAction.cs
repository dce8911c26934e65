using Platform;

/// <summary>The world map's seagull animation.</summary>
public class SeagullAction : MonoBehaviour
{
}
