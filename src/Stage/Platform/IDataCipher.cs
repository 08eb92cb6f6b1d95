namespace Stage
{
    /// <summary>Turns a whole text into the bytes a data file keeps, and back; a file that does not decipher throws.</summary>
    public interface IDataCipher
    {
        byte[] Encrypt(string text);

        string Decrypt(byte[] data);
    }
}
