using Townfolk.Game.Environment;
using Townfolk.Game.Lots;
using Townfolk.Platform.Core;
using Townfolk.Platform.Physics;
using Townfolk.Platform.Rendering;

namespace Townfolk.Game.Player;

/// <summary>
/// The camera rig: each frame it eases toward the object it follows (position only; the view's offset and angle
/// come from where the camera sits under the rig), then casts one ray from the camera to an aim object. A lot
/// whose building is hit in front of the aim object fades out, and so does a decoration whose view box is hit (a tree
/// or a lamp hides the player as well as a building does); once the ray reaches the aim object again, every lot and
/// decoration faded this way fades back in.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>Longest reach of the obstruction ray, world units.</summary>
    public const float ObstructionRayLength = 100f;

    /// <summary>The only layers the obstruction ray tests: the aim object's and the buildings'.</summary>
    public LayerMask _cameraLayers;
    public Camera? _mainCamera;

    /// <summary>The aim object; a hit on this very object means the view is clear. Needs a collider on one of the layers.</summary>
    public GameObject? _cameraTarget;

    /// <summary>The object the rig follows.</summary>
    public Transform? _target;

    /// <summary>Follow rate: interpolation factor per second.</summary>
    public float _speed;

    /// <summary>Objects hit in front of the aim object whose lots are faded now, in the order they were found.</summary>
    public List<GameObject> _currentObstructors = new(8);

    protected override void Update()
    {
        Follow();
        CheckForObstructions();
    }

    private void Follow()
    {
        if (_target == null) return;
        transform.position = Vec.Lerp(transform.position, _target.position, Mathf.Clamp01(_speed * Time.deltaTime));
    }

    private void CheckForObstructions()
    {
        if (_mainCamera == null || _cameraTarget == null) return;
        var origin = _mainCamera.transform.position;
        var direction = Vec.Normalized(_cameraTarget.transform.position - origin);
        if (!Physics.Raycast(origin, direction, out var hit, ObstructionRayLength, _cameraLayers)) return;
        var hitObject = hit.collider.gameObject;
        if (ReferenceEquals(hitObject, _cameraTarget)) ResetObstructors(null);
        else if (!IsListed(hitObject)) SetObstructor(hitObject);
    }

    private bool IsListed(GameObject obj)
    {
        for (int i = 0; i < _currentObstructors.Count; i++)
            if (ReferenceEquals(_currentObstructors[i], obj)) return true;
        return false;
    }

    /// <summary>Lists the object and fades what it belongs to: a piece that fades on its own, else its lot.</summary>
    public void SetObstructor(GameObject _obstructor)
    {
        _currentObstructors.Add(_obstructor);
        Fade(_obstructor, true);
    }

    private static void Fade(GameObject obstructor, bool state)
    {
        // A piece that fades on its own (a decoration, a site's crane) before the lot it may stand on.
        if (obstructor.GetComponentInParent<ViewFade>() is { } piece) piece.FadeObstruction(state);
        else obstructor.GetComponentInParent<BuildingLot>()?.FadeObstruction(state);
    }

    /// <summary>
    /// Brings back the lot of one listed object and unlists it, or, with none, the lots of every listed object
    /// in list order, emptying the list.
    /// </summary>
    public void ResetObstructors(GameObject? _specificObstructor)
    {
        if (_currentObstructors.Count == 0) return;
        if (_specificObstructor != null)
        {
            Fade(_specificObstructor, false);
            _currentObstructors.Remove(_specificObstructor);
            return;
        }
        for (int i = 0; i < _currentObstructors.Count; i++)
        {
            Fade(_currentObstructors[i], false);
        }
        _currentObstructors.Clear();
    }
}
