namespace Lunetra.App.platform.Documents;

/// <summary>The user's documents folder and the packing slip printer, handed to the app by the program.</summary>
public interface IDocuments
{
    /// <summary>Where files for the user go: the documents folder, or the home folder when there is none.</summary>
    string Folder();

    /// <summary>Writes the slip as a one-page PDF at the path (whole, through a temporary file).</summary>
    void WritePackingSlip(string path, PackingSlip slip);
}

public sealed record PackingSlipLine(string ProductCode, string Name, string Quantity, string UnitPrice, string LineTotal);

public sealed record PackingSlip(
    string Shop, string OrderNumber, string Date, string CustomerName, string Phone, string Address,
    IReadOnlyList<PackingSlipLine> Lines, string ShippingFee, string Total, string Payment);
