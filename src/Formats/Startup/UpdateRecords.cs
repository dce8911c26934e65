namespace Startup;

// The records of the version check and the hot update, read and written by the second start-up
// stage (S2) and by the update server.

/// <summary>Body of the version request (1001), written with its fields in this order.</summary>
public class SvnObj
{
    public int version = 0;
    public string channelType = "";
    public string deviceMode = "";
}

/// <summary>One entry of the portal's file list: the path below the update address and its action.</summary>
public class UpdataFileBean
{
    public string name;
    public string act;

    public UpdataFileBean(string name, string act)
    {
        this.name = name;
        this.act = act;
    }

    /// <summary>"D" in any letter case deletes; anything else downloads.</summary>
    public bool isDelete => string.Equals(act, "D", StringComparison.OrdinalIgnoreCase);
}

/// <summary>One record of "FileSize.txt": the file name and its size in bytes.</summary>
public class RemoteFileSizeInfo
{
    public string name;
    public int size;

    public RemoteFileSizeInfo(string name, int size)
    {
        this.name = name;
        this.size = size;
    }
}
