/*
 * Hands the arena context to the catalogue's builder, CatalogueContent.Build.
 */
namespace Knockabout.Game.Content;

public static partial class ArenaScene
{
    static partial void BuildCatalogue(ArenaContext ctx) => CatalogueContent.Build(ctx);
}
