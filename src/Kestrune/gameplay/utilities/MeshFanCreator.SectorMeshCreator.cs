using System.Numerics;
using Kestrune.Platform.Rendering;

namespace Framework;

public sealed partial class MeshFanCreator
{
    /// <summary>Builds fan meshes and keeps the last one with the parameters it was built for.</summary>
    public sealed class SectorMeshCreator
    {
        private float _angleDegree;
        private float _radius;
        private int _segments;
        private Mesh? _cacheMesh;

        public Mesh CreateMesh(float radius, float angleDegree, int segments, int angleDegreePrecision, int radiusPrecision)
        {
            if (_cacheMesh is not null && !CheckDiff(radius, angleDegree, segments, angleDegreePrecision, radiusPrecision)) return _cacheMesh;
            // The mesh it replaces is released here: a fan dragged through many sizes keeps one mesh, not one per size.
            _cacheMesh?.Release();
            _cacheMesh = Create(radius, angleDegree, segments);
            _radius = radius;
            _angleDegree = angleDegree;
            _segments = segments;
            return _cacheMesh;
        }

        /// <summary>True when the arguments differ from the cached mesh's beyond the precisions.</summary>
        public bool CheckDiff(float radius, float angleDegree, int segments, int angleDegreePrecision, int radiusPrecision) =>
            segments != _segments
            || (int)((angleDegree - _angleDegree) * angleDegreePrecision) != 0
            || (int)((radius - _radius) * radiusPrecision) != 0;

        internal void Release()
        {
            _cacheMesh?.Release();
            _cacheMesh = null;
        }

        private static Mesh Create(float radius, float angleDegree, int segments)
        {
            if (segments == 0) segments = 1;
            segments = Math.Abs(segments);
            var vertices = new Vector3[segments + 2];
            var uv = new Vector2[segments + 2];
            var triangles = new int[segments * 3];
            var angle = angleDegree / 2f + 90f;
            var step = angleDegree / segments;
            for (var k = 1; k <= segments + 1; k++)
            {
                var a = angle * (MathF.PI / 180f);
                vertices[k] = new Vector3(radius * MathF.Cos(a), radius * MathF.Sin(a), 0f);
                angle -= step;
            }
            for (var k = 0; k < vertices.Length; k++) uv[k] = new Vector2(vertices[k].X, vertices[k].Z);
            for (var j = 0; j < segments; j++)
            {
                triangles[j * 3] = 0;
                triangles[j * 3 + 1] = j + 1;
                triangles[j * 3 + 2] = j + 2;
            }
            return new Mesh { Name = "fan", Vertices = vertices, Triangles = triangles, Uv = uv };
        }
    }
}
