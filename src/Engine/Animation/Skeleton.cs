using System.Numerics;

namespace ZizuziVedi.Engine.Animation;

/// <summary>
/// The bones of an animated model: scene objects under the model's root, each with a name that clips refer to,
/// and the rest (bind) pose they return to where no clip moves them. A humanoid map names the bones by role.
/// Put it on the model's root object, beside the <see cref="AnimationController"/>.
/// </summary>
public sealed class Skeleton : Component
{
    private Transform[] _bones = [];
    private string[] _names = [];
    private Vector3[] _bindPositions = [];
    private Quaternion[] _bindRotations = [];
    private int[] _parents = [];
    private int[] _human = Enumerable.Repeat(-1, Enum.GetValues<HumanBone>().Length).ToArray();

    public int BoneCount => _bones.Length;

    public Transform GetBone(int index) => _bones[index];

    public string GetBoneName(int index) => _names[index];

    /// <summary>Index of the parent bone, or -1 for a top bone.</summary>
    public int GetParent(int index) => _parents[index];

    public Vector3 GetBindPosition(int index) => _bindPositions[index];

    public Quaternion GetBindRotation(int index) => _bindRotations[index];

    /// <summary>Index of the bone named <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name) => Array.IndexOf(_names, name);

    /// <summary>The scene object's transform of a humanoid bone, or null when the map lacks it.</summary>
    public Transform? GetBone(HumanBone bone)
    {
        var i = _human[(int)bone];
        return i < 0 ? null : _bones[i];
    }

    public int IndexOf(HumanBone bone) => _human[(int)bone];

    /// <summary>
    /// Takes <paramref name="bones"/> as this skeleton's bones, parents before children, and their current local
    /// poses as the bind pose. Clips name bones by their scene objects' names.
    /// </summary>
    public void SetBones(IReadOnlyList<Transform> bones)
    {
        _bones = [.. bones];
        _names = new string[_bones.Length];
        _bindPositions = new Vector3[_bones.Length];
        _bindRotations = new Quaternion[_bones.Length];
        _parents = new int[_bones.Length];
        for (var i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            _names[i] = b.SceneObject.Name;
            _bindPositions[i] = b.LocalPosition;
            _bindRotations[i] = b.LocalRotation;
            _parents[i] = b.Parent == null ? -1 : Array.IndexOf(_bones, b.Parent, 0, i);
        }
    }

    /// <summary>Names the bone that plays <paramref name="role"/>.</summary>
    public void MapHumanBone(HumanBone role, string boneName)
    {
        var i = IndexOf(boneName);
        if (i < 0) throw new ArgumentException($"skeleton has no bone '{boneName}'", nameof(boneName));
        _human[(int)role] = i;
    }

    /// <summary>Puts every bone back in its bind pose.</summary>
    public void ResetToBindPose()
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            _bones[i].LocalPosition = _bindPositions[i];
            _bones[i].LocalRotation = _bindRotations[i];
        }
    }
}
