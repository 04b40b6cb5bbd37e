// The save record as a plain serializable class outside any namespace, so that BinaryFormatter, the test
// oracle, writes and reads the class name "MemorySystemData" that the save file carries.
[Serializable]
public class MemorySystemData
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
