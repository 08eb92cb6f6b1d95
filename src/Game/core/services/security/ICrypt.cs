namespace Ostrel.Security.Crypt
{
    /// <summary>Turns a whole text into bytes and back.</summary>
    public interface ICrypt
    {
        byte[] Encrypt(string data);

        string Decrypt(byte[] data);
    }
}
