/*
 * Constructs behaviours whose replicated fields lie in different source files and checks which
 * layouts the constructor accepts. A refusal must name the class, its members, their lines and
 * both files.
 */
using Outbreak.Engine.Networking;

namespace Outbreak.Engine.Tests.Networking;

public class DeclarationFileTests
{
    [Fact]
    public void A_class_declaring_replicated_fields_in_two_files_is_refused_naming_it_and_the_files()
    {
        // Refused every time, not only the first: the type never becomes usable.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => new FieldsInTwoFiles());
            Assert.StartsWith("FieldsInTwoFiles declares replicated members in more than one file", e.Message);
            // These are line numbers inside the SplitDeclarations files, so moving a declaration
            // there breaks the assertions.
            Assert.Contains("level (line 10), items (line 11) in ", e.Message);
            Assert.Contains(Path.Combine("Networking", "SplitDeclarations.Fields.cs"), e.Message);
            Assert.Contains("title (line 7) in ", e.Message);
            Assert.Contains(Path.Combine("Networking", "SplitDeclarations.More.cs"), e.Message);
        }
    }

    [Fact]
    public void Fields_in_one_file_are_accepted_whatever_else_the_class_has_elsewhere()
    {
        FieldsInOneFile one = new();
        Assert.Equal(2, one.syncObjects.Length);
        DerivedInAnotherFile derived = new();
        // The comparison is ordered: basic must come before extra in syncObjects.
        Assert.Equal([derived.basic, derived.extra], derived.syncObjects);
    }
}
