using Janken.Engine.Rendering.Models;
using Janken.Tools.CharacterGenerator;
using SharpGLTF.Schema2;

// Builds mina.glb; see README.md beside this file.
string output = args.Length > 0 ? args[0] : Path.Combine("src", "App", "Content", "models", "mina.glb");
var body = new MinaBody();
var clips = new Clips(body.Skeleton).Build();
var model = GlbWriter.Build(body, clips);
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
model.SaveGLB(output);

// Read the file back the way the game will, and say what it holds.
var check = ModelRoot.Load(output);
var mesh = check.LogicalMeshes[0];
Console.WriteLine($"{output}: {new FileInfo(output).Length} bytes");
Console.WriteLine($"nodes {check.LogicalNodes.Count}, joints {check.LogicalSkins[0].JointsCount}, submeshes {mesh.Primitives.Count}, "
    + $"vertices {mesh.Primitives.Sum(p => p.VertexAccessors["POSITION"].Count)}, triangles {mesh.Primitives.Sum(p => p.IndexAccessor.Count / 3)}");
Console.WriteLine($"morph targets: {mesh.Extras?["targetNames"]?.ToJsonString()}");
Console.WriteLine("clips: " + string.Join(", ", check.LogicalAnimations.Select(a => $"{a.Name} {a.Duration:0.##} s")));
Console.WriteLine("materials: " + string.Join(", ", check.LogicalMaterials.Select(m => $"{m.Name} {m.Extras?["colorProperties"]?.ToJsonString()}")));

// The game reads this twin at run time: the glTF file read once and stored as flat arrays.
var baked = BakedModel.Bake(output);
Console.WriteLine($"{baked}: {new FileInfo(baked).Length} bytes");
