using System.Numerics;

namespace FrontierSiege.Engine.Navigation;

/// <summary>
/// The agents of one separation pass filed by the square of ground they stand on, each square as wide as the
/// widest reach between two agents, so that the agents one can overlap are found in the 3×3 squares around its
/// own. Squares are hashed into buckets, so the ground may be of any size; a bucket may hold agents of several
/// squares, which the distance check of the pass then tells apart. It keeps each agent's next position and radius
/// side by side, so that the pass compares neighbours without reaching into every agent. Allocates nothing once
/// its arrays have grown.
/// </summary>
internal sealed class SeparationGrid
{
    private int[] heads = [];
    private int[] next = [];
    private int[] cellX = [];
    private int[] cellZ = [];
    private Vector3[] positions = [];
    private float[] radii = [];
    private int mask;

    /// <summary>The next position of agent <paramref name="index"/>, as filed or as last set by <see cref="Moved"/>.</summary>
    public Vector3 Position(int index) => positions[index];

    public float Radius(int index) => radii[index];

    /// <summary>Records that agent <paramref name="index"/> was pushed to <paramref name="next"/>; it stays filed where it was.</summary>
    public void Moved(int index, Vector3 next) => positions[index] = next;

    /// <summary>Files every agent by the square of its next position; <paramref name="cellSize"/> is in metres.</summary>
    public void Build(List<NavAgent> agents, float cellSize)
    {
        int count = agents.Count;
        int buckets = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, count * 2));
        if (heads.Length < buckets)
        {
            heads = new int[buckets];
        }

        if (next.Length < count)
        {
            int size = Math.Max(count, next.Length * 2);
            next = new int[size];
            cellX = new int[size];
            cellZ = new int[size];
            positions = new Vector3[size];
            radii = new float[size];
        }

        mask = buckets - 1;
        Array.Fill(heads, -1, 0, buckets);
        for (int i = count - 1; i >= 0; i--)
        {
            var at = agents[i].Next;
            positions[i] = at;
            radii[i] = agents[i].Radius;
            cellX[i] = Square(at.X, cellSize);
            cellZ[i] = Square(at.Z, cellSize);
            int bucket = Bucket(cellX[i], cellZ[i]);
            next[i] = heads[bucket];
            heads[bucket] = i;
        }
    }

    /// <summary>
    /// Replaces the contents of <paramref name="found"/> with the indices above <paramref name="agent"/> of the
    /// agents filed in the 3×3 squares around that agent's, in ascending order, each once.
    /// </summary>
    public void Neighbours(int agent, List<int> found)
    {
        found.Clear();
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int other = heads[Bucket(cellX[agent] + dx, cellZ[agent] + dz)]; other >= 0; other = next[other])
                {
                    if (other > agent)
                    {
                        found.Add(other);
                    }
                }
            }
        }

        if (found.Count < 2)
        {
            return;
        }

        // Two of the nine squares may share a bucket, which would list its agents twice.
        found.Sort();
        int kept = 1;
        for (int i = 1; i < found.Count; i++)
        {
            if (found[i] != found[kept - 1])
            {
                found[kept++] = found[i];
            }
        }

        found.RemoveRange(kept, found.Count - kept);
    }

    private static int Square(float coordinate, float cellSize) =>
        (int)Math.Clamp(MathF.Floor(coordinate / cellSize), -1e9f, 1e9f);

    private int Bucket(int x, int z) => ((x * 73856093) ^ (z * 19349663)) & mask;
}
