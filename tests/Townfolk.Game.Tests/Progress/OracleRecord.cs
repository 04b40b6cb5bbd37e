namespace Townfolk.Game.Tests.Progress;

// The save record as a plain serializable class. BinaryFormatter, the test oracle, writes and reads it under the
// class name "MemorySystemData" that the save file carries (its binder maps the two).
[Serializable]
public class OracleRecord
{
    public int money;
    public int keys;
    public int level;
    public int levelDisplay = 1;
    public bool isNewSession = true;
    public bool isNewSave = true;
    public bool isHapticsOn;
    public bool boughtNoAds;
    public bool[][] tabs = [];
    public int[] seletectedIndex = [];
}
