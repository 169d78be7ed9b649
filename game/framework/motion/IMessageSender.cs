// What a thrown object needs of a message sender: sending the message at one index of its list.
namespace Cubeholm.Framework;

public interface IMessageSender
{
    void SendSpecificMessage(int index);
}
