namespace Townfolk.Game.Content;

// The numeric values are stored in content files and level set-up indexes the building list with the first two
// and the last kind, so never renumber these.

/// <summary>The kind of a building. Reports are solved by kind; a kind is built at most once per level.</summary>
public enum BuildingType
{
    Residence = 0,
    Commercial = 1,
    Hospital = 2,
    Museum = 3,
    PowerPlant = 4,
    School = 5,
    University = 6,
    Farm = 7,
    CityHall = 8,
    FireStation = 9,
    Library = 10,
    Bakery = 11,
}

/// <summary>The kind of a citizen; requirements, availability and production counts all match by this value.</summary>
public enum CitizenType
{
    Citizen = 0,
    Doctor = 1,
    Artist = 2,
    Engineer = 3,
    Teacher = 4,
    Farmer = 5,
    Builder = 6,
    Firefighter = 7,
    Librarian = 8,
    Baker = 9,
}

/// <summary>The state of a building lot: free, under construction, or finished and producing citizens.</summary>
public enum LotState
{
    Empty = 0,
    Building = 1,
    Built = 2,
}

/// <summary>
/// An authored record loaded once per run and shared by reference by every scene object. It survives scene
/// reloads; the few fields the game writes at run time keep their last value until something resets them.
/// </summary>
public abstract class ContentAsset
{
    /// <summary>The asset's name; other assets refer to it by this name, and players see it.</summary>
    public string name = "";

    public override string ToString() => name;
}
