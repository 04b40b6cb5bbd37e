using Townfolk.Game.Lots;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Level;

/// <summary>A signpost in the town that shows a building's name, its arrows turned toward the building's lot.</summary>
public sealed class Sign : Behaviour
{
    /// <summary>The lot this sign points at; set by <see cref="Setup"/>.</summary>
    public BuildingLot? _buildingLot;

    /// <summary>Shows the building's name.</summary>
    public TextLabel? _signName;

    /// <summary>Arrows turned toward the lot about the vertical.</summary>
    public GameObject[] _arrows = Array.Empty<GameObject>();

    /// <summary>Carries the arrows; its tilt about x is set to −90 degrees.</summary>
    public GameObject? _arrowHolder;

    /// <summary>Points this sign at <paramref name="_lot"/> and shows the name of its building.</summary>
    public void Setup(BuildingLot _lot)
    {
        _buildingLot = _lot;
        if (_signName != null) _signName.text = _lot.currentBuilding?.name ?? "";

        var lotPosition = _lot.transform.position;
        for (int i = 0; i < _arrows.Length; i++)
        {
            var arrow = _arrows[i].transform;
            arrow.LookAt(new Vector3(lotPosition.X, arrow.position.Y, lotPosition.Z), Vector3.UnitY);
        }

        if (_arrowHolder != null)
        {
            var holder = _arrowHolder.transform;
            var angles = holder.eulerAngles;
            holder.rotation = MathX.Euler(-90f, angles.Y, angles.Z);
        }
    }
}
