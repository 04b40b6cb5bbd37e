using Townfolk.Game.Lots;

namespace Townfolk.Game.Level;

// The signs that point at buildings: two for each pre-built building and each building the player starts.
public sealed partial class LevelManager
{
    /// <summary>A sign is only placed for a lot when it stands farther than this from the lot.</summary>
    public const float SignMinDistance = 20f;

    /// <summary>Signs placed for each lot.</summary>
    public const int SignsPerLot = 2;

    private readonly List<Sign> _signCandidates = new();

    /// <summary>
    /// Switches on two inactive signs farther than 20 units from the lot and points them at it. Each is drawn
    /// uniformly among the inactive signs that are far enough; when none is left, fewer signs are placed.
    /// </summary>
    public void SetupBuildingSigns(BuildingLot _lot)
    {
        var lotPosition = _lot.transform.position;
        for (int placed = 0; placed < SignsPerLot; placed++)
        {
            _signCandidates.Clear();
            for (int i = 0; i < _inactiveSigns.Count; i++)
            {
                var candidate = _inactiveSigns[i];
                if (Vector3.Distance(candidate.transform.position, lotPosition) > SignMinDistance) _signCandidates.Add(candidate);
            }
            if (_signCandidates.Count == 0) break;

            var sign = _signCandidates[Random.Range(0, _signCandidates.Count)];
            _signCandidates.Clear();
            sign.gameObject.SetActive(true);
            sign.Setup(_lot);
            _inactiveSigns.Remove(sign);
            _activeSighs.Add(sign);
        }
    }
}
