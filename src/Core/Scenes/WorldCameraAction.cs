using Platform;

/// <summary>The world map's camera; it refreshes the map labels through the scripts.</summary>
public class WorldCameraAction : MonoBehaviour
{
}
