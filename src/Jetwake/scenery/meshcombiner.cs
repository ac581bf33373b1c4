using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// Merges the meshes of its object and of the object's active descendants into one mesh on the object itself
/// when A is pressed, and gives that mesh to the object's mesh collider. The parts are left inactive.
/// The merged vertices are in world coordinates and are drawn through the object's own transform once more,
/// so the merge lines up with the parts only for an object at the origin, unrotated, at unit scale.
/// </summary>
#pragma warning disable CS8981 // the scene's own lower-case name
public class meshcombiner : Behaviour
#pragma warning restore CS8981
{
    // The key is read per frame and tested per physics step: a frame without a step misses the press, a frame
    // with two steps merges twice.
    public override void OnPhysicsStep()
    {
        if (Input.GetKeyDown(Key.A)) MeshCombine();
    }

    public void MeshCombine()
    {
        var own = GetComponent<MeshRenderer>();
        var collider = GetComponent<MeshCollider>();
        if (own is null || collider is null)
        {
            // Merging would hide the parts with nothing drawn or collided in their place: leave them be.
            Log.Write($"meshcombiner on \"{Owner.Name}\" needs a mesh renderer and a mesh collider of its own; nothing merged");
            return;
        }

        var holders = new List<MeshRenderer>();
        Owner.GetComponentsInChildren(holders);
        var entries = new List<Mesh.CombineEntry>(holders.Count);
        for (int i = 0; i < holders.Count; i++)
        {
            var holder = holders[i];
            // A holder without a mesh adds nothing, but it is one of the parts all the same.
            if (holder.Mesh is not null)
                entries.Add(new Mesh.CombineEntry { Mesh = holder.Mesh, Transform = holder.Transform.LocalToWorld });
            holder.Owner.SetActive(false);
        }

        var merged = new Mesh(Owner.Name + " (merged)");
        merged.CombineMeshes(entries);
        own.Mesh = merged;
        collider.SharedMesh = merged;
        Owner.SetActive(true);
    }
}
