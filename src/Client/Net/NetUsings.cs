// The protocol library's service, connection-state and reserved-id enumerations, by their short
// names, without bringing every protocol record into the client's scope.
global using ECommonMsgId = PbProtocol.ECommonMsgId;
global using EConnectStatus = PbProtocol.EConnectStatus;
global using EServiceType = PbProtocol.EServiceType;
