using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's placement. <see cref="SharedMaterial"/> may be shared by many
/// renderers; the first write through <see cref="Material"/> gives this renderer its own copy, so that fading one
/// wall does not fade every wall.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? SharedMaterial;

    /// <summary>False: the renderer is not drawn, though it stays enabled.</summary>
    public bool Visible = true;

    public bool CastShadows = true;

    /// <summary>A simpler mesh drawn instead of <see cref="Mesh"/> while this renderer's object looks small; null: always the mesh.</summary>
    public LevelOfDetail? Detail;

    private Material? ownMaterial;
    private bool seen;

    /// <summary>This renderer's own material: a copy of the shared one made on first access.</summary>
    public Material Material
    {
        get
        {
            if (ownMaterial is null || ownMaterial != SharedMaterial)
            {
                ownMaterial = (SharedMaterial ?? new Material("Default", Color.White)).Clone();
                SharedMaterial = ownMaterial;
            }

            return ownMaterial;
        }

        set
        {
            ownMaterial = value;
            SharedMaterial = value;
        }
    }

    /// <summary>Whether some camera drew this renderer in the last drawn frame (set by the backend).</summary>
    public bool IsVisible => seen;

    /// <summary>Called by the backend after drawing a frame: whether any camera saw this renderer.</summary>
    public void ReportSeen(bool seenByAnyCamera)
    {
        if (seen && !seenByAnyCamera)
        {
            seen = false;

            // Indexed: a foreach over the read-only list would allocate an enumerator.
            var components = SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                components[i].CallLeftEveryView();
            }

            return;
        }

        seen = seenByAnyCamera;
    }

    protected override void OnEnabled() => RenderingSystem.Of(World).Add(this);

    protected override void OnDisabled() => RenderingSystem.Of(World).Remove(this);
}
