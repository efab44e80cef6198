using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Content;

public sealed partial class ArenaContext
{
    /// <summary>The catalogue's templates; the position is the catalogue index (see <see cref="CatalogueIndex"/>).</summary>
    public ObjectTemplate[] Catalogue = [];
    /// <summary>Short name of each entry, for its button.</summary>
    public string[] CatalogueNames = [];
    /// <summary>Main colour of each entry's model, for its button's icon swatch.</summary>
    public Color[] CatalogueIcons = [];
    /// <summary>A primitive that suggests each entry's shape, for its button's icon.</summary>
    public PrimitiveMesh[] CatalogueIconShapes = [];

    /// <summary>The fireball a barrel makes when it blasts.</summary>
    public ObjectTemplate? ExplosionTemplate;
    /// <summary>What a cannon fires as balls.</summary>
    public ObjectTemplate? CannonBallTemplate;
    /// <summary>What a cannon fires as ragdolls.</summary>
    public ObjectTemplate? RagdollShotTemplate;
}
