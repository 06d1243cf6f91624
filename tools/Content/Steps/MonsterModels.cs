/*
 * Builds one model per monster card with Monsters.Build and saves it under the card's name, which
 * therefore has to be unique among monsters. The counts only feed the console line.
 */
using Tavro.Tools.Content.Gltf;

namespace Tavro.Tools.Content;

/// <summary>"Monters/&lt;card name&gt;.glb": one 3D monster per monster card.</summary>
public sealed class MonsterModelStep : IContentStep
{
    public string Name => "monsters";
    public int Order => 10;

    public void Run(ContentContext ctx)
    {
        string dir = ctx.EnsureDir("Monters");
        int count = 0, verts = 0;
        foreach (var card in ctx.Catalog.Cards.Where(c => c.IsMonster))
        {
            var model = Monsters.Build(card, ctx.Catalog);
            model.Save(Path.Combine(dir, card.Name + ".glb"));
            count++;
            verts += model.VertexCount;
        }
        Console.WriteLine($"  {count} monsters, {verts} vertices");
    }
}
