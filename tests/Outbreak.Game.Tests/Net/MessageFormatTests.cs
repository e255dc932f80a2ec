/*
 * Pins the byte layout of the lobby messages, so that a changed field order, width or null
 * encoding fails a test. Layouts pairs expected hex with a delegate that passes a message to
 * WireAssert.Locked, which checks writing, reading back and the refusal of truncated input. The
 * remaining tests cover what a matching layout does not show: empty against absent values, a
 * missing message, and malformed bytes that must raise NetworkReadException. The message types
 * have to be registered before a reader or writer meets them.
 */
using Outbreak.Engine.Networking;
using Outbreak.Game.Entities;
using Outbreak.Game.Net;

namespace Outbreak.Game.Tests.Net;

public class MessageFormatTests
{
    /// <summary>
    /// An explicit static constructor runs before the first use of the class, so registration
    /// precedes the theory data as well as the tests.
    /// </summary>
    static MessageFormatTests() => LobbyMessages.Register();

    /// <summary>
    /// Same shape as the filled slot in Layouts: the item hash comes first and the amount last, 28
    /// bytes together. An empty slot is written in full, not skipped.
    /// </summary>
    const string EmptySlot = "00000000" + "00000000" + "00000000" + "00000000" + "0000000000000000" + "00000000";

    static readonly CharacterPreview warrior = new()
    {
        name = "Ann",
        className = "Warrior",
        equipment = [new ItemSlot(new Item { hash = 7 }, 1), new ItemSlot(default, 0)],
    };

    /// <summary>
    /// Integers are little-endian and text is a byte count followed by UTF-8, so "ann" becomes
    /// 03000000 616E6E and an index of -1 becomes FFFFFFFF. The delegates hide the differing
    /// message types, which one theory parameter could not otherwise carry.
    /// </summary>
    public static TheoryData<string, Action<string>> Layouts => new()
    {
        {
            "01" + "03000000616E6E" + "0400000041423132" + "03000000312E30",
            hex => WireAssert.Locked(new LoginMsg { account = "ann", password = "AB12", version = "1.0" }, hex)
        },
        { "01", hex => WireAssert.Locked(new LoginSuccessMsg(), hex) },
        {
            "01" + "0F000000696E76616C6964206163636F756E74" + "01",
            hex => WireAssert.Locked(new ErrorMsg { text = "invalid account", causesDisconnect = true }, hex)
        },
        { "01" + "00000000", hex => WireAssert.Locked(new CharactersAvailableMsg { characters = [] }, hex) },
        {
            "01" + "01000000" +
            "03000000416E6E" + "0700000057617272696F72" + "02000000" +
            "07000000" + "00000000" + "00000000" + "00000000" + "0000000000000000" + "01000000" +
            EmptySlot,
            hex => WireAssert.Locked(new CharactersAvailableMsg { characters = [warrior] }, hex)
        },
        { "01" + "03000000426F62" + "02000000", hex => WireAssert.Locked(new CharacterCreateMsg { name = "Bob", classIndex = 2 }, hex) },
        { "01" + "FFFFFFFF", hex => WireAssert.Locked(new CharacterSelectMsg { index = -1 }, hex) },
        { "01" + "03000000", hex => WireAssert.Locked(new CharacterDeleteMsg { index = 3 }, hex) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_message_is_a_true_presence_flag_then_its_fields_in_order(string hex, Action<string> assertLocked) => assertLocked(hex);

    [Fact]
    public void An_account_without_characters_gets_an_empty_list_not_an_absent_one()
    {
        CharacterPreview[]? characters = WireAssert.RoundTrip(new CharactersAvailableMsg { characters = [] }).characters;
        Assert.NotNull(characters);
        Assert.Empty(characters);
    }

    [Fact]
    public void A_preview_keeps_every_equipment_slot_in_order_empty_ones_included()
    {
        CharacterPreview read = Assert.Single(WireAssert.RoundTrip(new CharactersAvailableMsg { characters = [warrior] }).characters!);
        Assert.Equal(warrior, read);
        Assert.Equal(2, read.equipment!.Length);
        Assert.Equal(0, read.equipment[1].amount);
        Assert.Equal(0, read.equipment[1].item.hash);
    }

    public static TheoryData<Func<NetworkReader, object?>> EveryMessage => new()
    {
        r => r.Read<LoginMsg>(),
        r => r.Read<LoginSuccessMsg>(),
        r => r.Read<ErrorMsg>(),
        r => r.Read<CharactersAvailableMsg>(),
        r => r.Read<CharacterCreateMsg>(),
        r => r.Read<CharacterSelectMsg>(),
        r => r.Read<CharacterDeleteMsg>(),
    };

    /// <summary>
    /// The single byte 00 must yield null, and ExpectEnd proves that the reader took that byte and
    /// asked for no fields.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryMessage))]
    public void A_false_presence_flag_reads_back_as_no_message_and_nothing_after_it(Func<NetworkReader, object?> read)
    {
        NetworkReader reader = new(Convert.FromHexString("00"));
        Assert.Null(read(reader));
        reader.ExpectEnd();
    }

    [Fact]
    public void Absent_strings_of_a_message_are_written_as_length_minus_one_and_read_back_absent()
    {
        // Length -1 marks null, which keeps it apart from an empty string with length 0.
        LoginMsg read = WireAssert.Locked(new LoginMsg(), "01" + "FFFFFFFF" + "FFFFFFFF" + "FFFFFFFF");
        Assert.Null(read.account);
        Assert.Null(read.password);
        Assert.Null(read.version);
        Assert.Null(WireAssert.Locked(new CharacterCreateMsg { classIndex = 1 }, "01" + "FFFFFFFF" + "01000000").name);
    }

    /// <summary>
    /// In order: a presence flag that is neither 0 nor 1; the same for a bool field; a text length
    /// of 2147483647 with four bytes left; a count of -2; a one-byte name, FF, that is not valid
    /// UTF-8; and two equipment slots announced with one supplied.
    /// </summary>
    public static TheoryData<string, Func<NetworkReader, object?>> Malformed => new()
    {
        { "02", r => r.Read<LoginSuccessMsg>() },
        { "01" + "00000000" + "05", r => r.Read<ErrorMsg>() },
        { "01" + "FFFFFF7F" + "00000000", r => r.Read<CharacterCreateMsg>() },
        { "01" + "FEFFFFFF", r => r.Read<CharactersAvailableMsg>() },
        { "01" + "01000000" + "01000000FF" + "FFFFFFFF" + "FFFFFFFF", r => r.Read<CharactersAvailableMsg>() },
        { "01" + "01000000" + "FFFFFFFF" + "FFFFFFFF" + "02000000" + EmptySlot, r => r.Read<CharactersAvailableMsg>() },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Bad_flags_lengths_counts_and_text_are_refused(string hex, Func<NetworkReader, object?> read) =>
        Assert.Throws<NetworkReadException>(() => read(new NetworkReader(Convert.FromHexString(hex))));
}
