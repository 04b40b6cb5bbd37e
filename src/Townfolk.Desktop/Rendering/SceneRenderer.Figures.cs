using System.Numerics;
using Transform = Townfolk.Platform.Core.Transform;
using Townfolk.Platform.Core;

namespace Townfolk.Desktop.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>
    /// A character as the gathering sees it, shared by its parts and worked out once a frame: whether any of it can
    /// be in view, and the box its shadow on the ground is cast from.
    /// </summary>
    private sealed class Figure
    {
        // Room round a character's root for all its parts whatever they do (arms out, a tool, a hat), and the box a
        // standing character fills, in units at scale 1.
        private const float Reach = 3f, ReachMiddle = 1.1f;
        private static readonly Vector3 Standing = new(0.75f, 1.95f, 0.75f);

        public readonly Transform Root;
        public Vector3 Position;
        public Bounds Shadow;
        private bool _hasShadow, _inView;
        private long _frame = -1;

        public Figure(Transform root) => Root = root;

        /// <summary>
        /// Whether any of it can be in view this frame. One out of view but in the sun's shadow volume gets its
        /// shadow from the box of a standing character where it stands, so none of its parts need placing.
        /// </summary>
        public bool InView(long frame, in Frustum view, bool shadows, in Frustum shadow, List<Figure> shadowed)
        {
            if (_frame == frame) return _inView;
            _frame = frame;
            _hasShadow = false;
            Position = Root.position;
            var scale = Root.lossyScale;
            float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var reach = new Bounds(Position + new Vector3(0f, ReachMiddle * s, 0f), new Vector3(Reach * s));
            _inView = view.Intersects(reach);
            if (!_inView && shadows && shadow.Intersects(reach))
                AddToShadow(new Bounds(Position + new Vector3(0f, Standing.Y * 0.5f * s, 0f), Standing * s), shadowed);
            return _inView;
        }

        /// <summary>Adds a part's box to the shadow's, listing the figure among this frame's shadowed ones the first time.</summary>
        public void AddToShadow(in Bounds part, List<Figure> shadowed)
        {
            if (_hasShadow)
            {
                Shadow.Encapsulate(part);
                return;
            }
            Shadow = part;
            _hasShadow = true;
            shadowed.Add(this);
        }
    }
}
